using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// A floating damage number. The presentation lets it rise and fade (it knows the object by its name,
/// "TextDamage"); this component sets the text and colour and hands the object back to the pool.
/// </summary>
public sealed class BlockDamageText : Component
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
/// Decimal texts of the numbers a battle shows (health captions, damage numbers), so a hit does not make a
/// new string once its number has been shown before. One cache serves every world of the process (texts
/// never change), and it grows by small pages as numbers are shown, so a battle of small numbers keeps a
/// few kilobytes instead of a large array that every collection would have to walk.
/// </summary>
public sealed class NumberText
{
    /// <summary>Numbers from 0 up to this are kept; larger ones are formatted every time.</summary>
    public const int Cached = 1 << 17;

    private const int PageBits = 10;
    private const int PageSize = 1 << PageBits;

    private static readonly NumberText Shared = new();

    // a page is made once and never replaced; two threads formatting the same number store equal texts
    private readonly string?[]?[] _pages = new string?[]?[Cached >> PageBits];

    private NumberText() { }

    public static NumberText For(World world) => Shared;

    public string Of(int value)
    {
        if ((uint)value >= Cached) return Format(value);
        var page = _pages[value >> PageBits] ?? NewPage(value >> PageBits);
        return page[value & (PageSize - 1)] ??= Format(value);
    }

    private string?[] NewPage(int index)
    {
        Interlocked.CompareExchange(ref _pages[index], new string?[PageSize], null);
        return _pages[index]!;
    }

    private static string Format(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
