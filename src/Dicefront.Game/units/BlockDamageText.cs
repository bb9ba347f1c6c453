using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>A floating damage number: rises, fades and goes back to the pool.</summary>
public sealed partial class BlockDamageText : Component
{
    public const float Lifetime = 0.8f;
    public const float RiseSpeed = 2.2f;

    private TextView? _text;
    private Pooled? _pooled;
    private float _age;
    private Color _color = Color.White;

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
        _age = 0f;
        _color = isCrit ? BlockTemplates.CritColor : Color.White;
        if (_text is not null)
        {
            _text.Text = NumberText.For(World).Of(amount);
            _text.Color = _color;
            _text.Size = isCrit ? 1.2f : 0.9f;
            _text.Visible = true;
        }
        if (_pooled is not null) _pooled.ReleaseAfter(Lifetime);
        else World.Destroy(GameObject, Lifetime);
    }

    protected override void Update(float dt)
    {
        _age += dt;
        Transform.LocalPosition += new Vector3(0, RiseSpeed * dt, 0);
        if (_text is not null) _text.Color = _color.WithAlpha(Math.Clamp(1f - _age / Lifetime, 0f, 1f));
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
