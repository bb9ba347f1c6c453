using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

/// <summary>The platform's back action and focus changes reach the battle controller.</summary>
public partial class LevelController : IBackAction, IApplicationFocus
{
    /// <summary>
    /// The back key answers what is on screen: it closes the leave window, leaves through a shown result
    /// (or a PVP battle nobody can join), leaves the pre-result decision to its buttons, asks before
    /// leaving a PVP battle (which cannot pause), and otherwise pauses or resumes like the pause button.
    /// </summary>
    public bool OnBack()
    {
        if (LeaveWindow is { IsOpen: true })
        {
            ButtonCancelLeaveBattle();
            return true;
        }
        if (OnlineUnavailable || isBattleResultSaved)
        {
            if (!_backToLobby)
            {
                _backToLobby = true;
                ExitToLobby();
            }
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

    private bool _backToLobby;
}
