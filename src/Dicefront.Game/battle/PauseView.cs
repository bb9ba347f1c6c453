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
    /// <summary>
    /// Layers drawn above the overlay (the tutorial's pointers), hidden while the pause shows or a modal
    /// window (a result, the leave prompt) stands over the battle.
    /// </summary>
    public List<SceneObject> Covered { get; } = new();

    private readonly List<SceneObject> _hidden = new();
    private bool _shown;
    private bool _covering;

    /// <summary>True when the player, not a result window, has paused a battle that is still on.</summary>
    public static bool ShowsPause(LevelController level) =>
        level.pauseGame && !level.IsPreResultOpen && !level.isBattleResultSaved && !level.pvpBattleEnd && !level.GameOver;

    protected override void Start()
    {
        bool show = Level is not null && ShowsPause(Level);
        Apply(show);
        Cover(show || World.Windows.TopModal is not null);
    }

    protected override void Update(float dt)
    {
        if (Level is null) return;
        bool show = ShowsPause(Level);
        if (show != _shown) Apply(show);
        bool cover = show || World.Windows.TopModal is not null;
        if (cover != _covering) Cover(cover);
    }

    private void Apply(bool show)
    {
        _shown = show;
        Overlay?.SetActive(show);
        if (ButtonIcon is not null) ButtonIcon.Sprite = show ? "play" : "pause";
    }

    private void Cover(bool cover)
    {
        _covering = cover;
        if (cover)
        {
            foreach (var layer in Covered)
            {
                if (!layer.ActiveSelf) continue;
                layer.SetActive(false);
                _hidden.Add(layer);
            }
        }
        else
        {
            // only what was hidden here comes back
            foreach (var layer in _hidden) layer.SetActive(true);
            _hidden.Clear();
        }
    }
}
