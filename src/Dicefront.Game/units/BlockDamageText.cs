using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// A floating damage number. The presentation lets it rise and fade (it knows the object by its name,
/// "TextDamage"); this component sets the text and colour and hands the object back to the pool.
/// </summary>
public sealed partial class BlockDamageText : Component
{
    public const float Lifetime = 0.8f;

    private TextView? _text;
    private Pooled? _pooled;

    protected override void Awake()
    {
        _text = GetComponent<TextView>();
        _pooled = GetComponent<Pooled>();
    }

    /// <summary>Shows <paramref name="amount"/>; a critical hit is drawn in the critical colour and larger.</summary>
    public void Show(int amount, bool isCrit)
    {
        _text ??= GetComponent<TextView>();
        _pooled ??= GetComponent<Pooled>();
        if (_text is not null)
        {
            _text.Text = NumberText.For(World).Of(amount);
            _text.Color = isCrit ? BlockTemplates.CritColor : Color.White;
            _text.Size = isCrit ? 1.2f : 0.9f;
            _text.Visible = true;
        }
        if (_pooled is not null) _pooled.ReleaseAfter(Lifetime);
        else World.Destroy(GameObject, Lifetime);
    }
}

/// <summary>
/// Decimal texts of the numbers a battle shows (health captions, damage numbers), kept per world so a hit
/// does not make a new string once its number has been shown before.
/// </summary>
public sealed class NumberText
{
    /// <summary>Numbers from 0 up to this are kept; larger ones are formatted every time.</summary>
    public const int Cached = 1 << 17;

    private readonly string?[] _texts = new string?[Cached];

    public static NumberText For(World world)
    {
        var texts = world.Services.TryGet<NumberText>();
        if (texts != null) return texts;
        texts = new NumberText();
        world.Services.Set(texts);
        return texts;
    }

    public string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return _texts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
