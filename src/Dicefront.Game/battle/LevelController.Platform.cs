using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

/// <summary>The platform's back action and focus changes reach the battle controller.</summary>
public partial class LevelController : IBackAction, IApplicationFocus
{
    /// <summary>
    /// The back key answers what is on screen: the topmost window first (the leave window cancels, a shown
    /// result leaves for the lobby, the pre-result decision is left to its buttons, the pause layer
    /// resumes); then it leaves a PVP battle nobody can join, asks before leaving a PVP battle (which cannot
    /// pause), and otherwise pauses or resumes like the pause button.
    /// </summary>
    public bool OnBack()
    {
        if (World.Windows.Back()) return true;
        if (OnlineUnavailable || isBattleResultSaved)
        {
            LeaveToLobbyOnce();
            return true;
        }
        // a pause toggled behind the decision would let the battle run under the window
        if (IsPreResultOpen || pvpBattleEnd || GameOver) return true;
        if (IsPVP)
        {
            LeaveBattle();
            return true;
        }
        ButtonPressPauseGame();
        return true;
    }

    /// <summary>The back key on a shown result: to the lobby, once however often it is pressed.</summary>
    public void LeaveToLobbyOnce()
    {
        if (_backToLobby) return;
        _backToLobby = true;
        ExitToLobby();
    }

    /// <summary>The back key on the waiting window: nobody can come, so leave; otherwise ask first.</summary>
    public void BackFromWaiting()
    {
        if (OnlineUnavailable) LeaveToLobbyOnce();
        else LeaveBattle();
    }

    private bool _backToLobby;
}
