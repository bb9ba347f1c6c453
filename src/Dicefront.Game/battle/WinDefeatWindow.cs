using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// The pre-result window's effects, driven by its animation: the swoosh as it flies in, the fanfares of a
/// victory, the clouds of a defeat, and both put away when the window is hidden.
/// </summary>
public sealed class WinDefeatWindow : Component
{
    public Animator? Anim;
    public SoundPlayer? ShooshSound;
    public Animator? Fanfars;
    public Animator? Clouds;
    public Label? Title;

    public static readonly Color VictoryColor = new(1f, 0.84f, 0.3f);
    public static readonly Color DefeatColor = new(1f, 0.42f, 0.38f);
    public static readonly Color DrawColor = new(0.85f, 0.9f, 1f);

    protected override void Awake()
    {
        Anim ??= GetComponent<Animator>();
        if (Anim is not null)
        {
            Anim.TriggerSet += OnWindowTrigger;
            Anim.AnimationEvent += OnAnimationEvent;
        }
        if (Fanfars is not null) Fanfars.TriggerSet += t => FollowTrigger(Fanfars, t);
        if (Clouds is not null) Clouds.TriggerSet += t => FollowTrigger(Clouds, t);
    }

    /// <summary>Animation event of the window flying in.</summary>
    public void PlayShoosh() => ShooshSound?.PlaySound();

    /// <summary>Animation event of a victory: the fanfares pop up.</summary>
    public void ShowFanfars() => Fanfars?.SetTrigger("show");

    protected override void OnDisable()
    {
        Fanfars?.SetTrigger("hide");
        Clouds?.SetTrigger("hide");
    }

    private void OnWindowTrigger(string trigger)
    {
        switch (trigger)
        {
            case "show":
                // a fresh decision starts without last time's decorations
                Fanfars?.GameObject.SetActive(false);
                Clouds?.GameObject.SetActive(false);
                if (Title is not null) Title.Color = DrawColor;
                break;
            case "win":
                PlayShoosh();
                if (Title is not null) Title.Color = VictoryColor;
                break;
            case "defeat":
                PlayShoosh();
                if (Title is not null) Title.Color = DefeatColor;
                break;
            case "reset":
                Fanfars?.SetTrigger("hide");
                Clouds?.SetTrigger("hide");
                break;
        }
    }

    private void OnAnimationEvent(string name)
    {
        if (name == nameof(PlayShoosh)) PlayShoosh();
        else if (name == nameof(ShowFanfars)) ShowFanfars();
    }

    private static void FollowTrigger(Animator target, string trigger)
    {
        if (trigger == "show") target.GameObject.SetActive(true);
        else if (trigger == "hide") target.GameObject.SetActive(false);
    }
}
