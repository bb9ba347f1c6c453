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
            _text.Text = NumberText.Of(amount);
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

/// <summary>Decimal texts of small integers without allocating a new string for every hit.</summary>
internal static class NumberText
{
    private static readonly string[] Small = BuildSmall();

    private static string[] BuildSmall()
    {
        var s = new string[1000];
        for (int i = 0; i < s.Length; i++) s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    public static string Of(int value) =>
        value >= 0 && value < Small.Length ? Small[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
