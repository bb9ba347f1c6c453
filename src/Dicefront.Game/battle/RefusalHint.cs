using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Answers an action the battle refuses: a short localized hint over the squad panel, and a shake of
/// what refused (the button, the garbage slot or the card dropped on). Only feedback: the rules for what
/// is allowed stay where they are.
/// </summary>
public sealed class RefusalHint : Component
{
    public const string NotEnoughCoins = "Not enough coins";
    public const string CannotMerge = "Only equal dice merge";
    public const string FireRainCharging = "Fire rain is charging";
    public const string LevelTooHigh = "Level 9 is the highest";
    /// <summary>Seconds a hint stays up.</summary>
    public const float ShowTime = 1.6f;

    /// <summary>What is shown while a hint is up, and the label in it.</summary>
    public SceneObject? Panel;
    public Label? Text;

    private float _left;

    /// <summary>The key of the hint on screen, or null.</summary>
    public string? Showing => _left > 0f ? Text?.Key : null;

    /// <summary>The hint of the battle scene, if it has one.</summary>
    public static RefusalHint? Of(World world) => world.FindObjectOfType<RefusalHint>();

    public void Refuse(string key, SceneObject? shake)
    {
        if (Text is not null)
        {
            Text.Key = key;
            Text.Text = key;
        }

        Panel?.SetActive(true);

        _left = ShowTime;
        if (shake is { Alive: true }) (shake.GetComponent<Animator>() ?? shake.AddComponent<Animator>()).SetTrigger("refuse");
    }

    protected override void Start() => Panel?.SetActive(_left > 0f);

    protected override void Update(float dt)
    {
        if (_left <= 0f) return;
        _left -= dt;
        if (_left <= 0f) Panel?.SetActive(false);
    }
}

/// <summary>A click on a button that is switched off: the hint says why.</summary>
public sealed class RefusedClick : Component, IPointerClickHandler
{
    /// <summary>The hint's key for the click, or null for no hint (e.g. while the battle is over).</summary>
    public Func<string?>? Reason;

    public void OnPointerClick(PointerEventData e)
    {
        var button = GetComponent<Button>();
        if (button is null || button.IsInteractable()) return;
        if (Reason?.Invoke() is { } key) RefusalHint.Of(World)?.Refuse(key, GameObject);
    }
}
