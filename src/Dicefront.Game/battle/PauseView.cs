using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Shows that the battle stands still: a dim layer over the board with "Pause" and a resume button, and
/// the pause button turned into a play button. Hidden while a result window does the pausing.
/// </summary>
public sealed class PauseView : Component
{
    public LevelController? Level;
    public SceneObject? Overlay;
    /// <summary>The pause button's icon, switched between the pause and the play picture.</summary>
    public Image? ButtonIcon;

    private bool _shown;

    /// <summary>True when the player, not a result window, has paused a battle that is still on.</summary>
    public static bool ShowsPause(LevelController level) =>
        level.pauseGame && !level.IsPreResultOpen && !level.isBattleResultSaved && !level.pvpBattleEnd && !level.GameOver;

    protected override void Start() => Apply(Level is not null && ShowsPause(Level));

    protected override void Update(float dt)
    {
        if (Level is null) return;
        bool show = ShowsPause(Level);
        if (show != _shown) Apply(show);
    }

    private void Apply(bool show)
    {
        _shown = show;
        Overlay?.SetActive(show);
        if (ButtonIcon is not null) ButtonIcon.Sprite = show ? "play" : "pause";
    }
}
