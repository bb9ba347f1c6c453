namespace Dicefront.Game.Battle;

/// <summary>What the platform's back action does in a battle, in each of its states.</summary>
public sealed class BattleBackKey
{
    private readonly LevelController _level;
    private bool _backToLobby;

    public BattleBackKey(LevelController level) => _level = level;

    /// <summary>
    /// The back key answers what is on screen: the topmost window first (the leave window cancels, a shown
    /// result leaves for the lobby, the pre-result decision is left to its buttons, the pause layer
    /// resumes); then it leaves a PVP battle nobody can join, asks before leaving a PVP battle (which cannot
    /// pause), and otherwise pauses or resumes like the pause button.
    /// </summary>
    public bool OnBack()
    {
        var level = _level;
        if (level.World.Windows.Back()) return true;
        if (level.OnlineUnavailable || level.isBattleResultSaved)
        {
            LeaveToLobbyOnce();
            return true;
        }
        // a pause toggled behind the decision would let the battle run under the window
        if (level.IsPreResultOpen || level.pvpBattleEnd || level.GameOver) return true;
        if (level.IsPVP)
        {
            level.LeaveBattle();
            return true;
        }
        level.ButtonPressPauseGame();
        return true;
    }

    /// <summary>The back key on a shown result: to the lobby, once however often it is pressed.</summary>
    public void LeaveToLobbyOnce()
    {
        if (_backToLobby) return;
        _backToLobby = true;
        _level.ExitToLobby();
    }

    /// <summary>The back key on the waiting window: nobody can come, so leave; otherwise ask first.</summary>
    public void BackFromWaiting()
    {
        if (_level.OnlineUnavailable) LeaveToLobbyOnce();
        else _level.LeaveBattle();
    }
}
