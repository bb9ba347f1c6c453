using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// A player's energy bar. This device's bar sits under "GameTableVitality"; in PVP the opponent's copy sits
/// under "GameTableVitalityEnemy" with its own fill picture and is fed by the opponent's state stream.
/// While the energy is frozen the bar shows its ice effect.
/// </summary>
public partial class VitalityScript : Component
{
    public const string TableName = "GameTableVitality";
    public const string EnemyTableName = "GameTableVitalityEnemy";
    /// <summary>Index in the controller's <see cref="LevelController.Sprites"/> of the opponent's fill picture.</summary>
    public const int EnemyFillSprite = 7;

    public static readonly Color EnergyColor = new(0.45f, 1f, 0.5f);
    public static readonly Color FrozenColor = new(0.55f, 0.85f, 1f);
    public static readonly Color EnemyColor = new(1f, 0.42f, 0.4f);

    /// <summary>The bar showing 0 to 100.</summary>
    public Slider? PlayerVitalitySlider;
    /// <summary>The bar's fill picture.</summary>
    public Image? SliderImage;
    /// <summary>Ice effect shown while frozen.</summary>
    public Particles? IcePS;
    public LevelController? LvlCtrl;
    /// <summary>The number on the bar.</summary>
    public Label? TextValue;
    /// <summary>Whether this device's player owns the bar; the room sets it for the opponent's copy.</summary>
    public bool IsMine = true;

    private Color _fillColor = EnergyColor;

    protected override void Awake()
    {
        LvlCtrl ??= World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        Transform.LocalScale = Vector3.One;
        ResetPlacement();
        Place();
    }

    /// <summary>Puts the bar under its table: this device's own, or the opponent's in PVP.</summary>
    public void Place()
    {
        var lc = LvlCtrl;
        bool own = Ownership.RunsHere(lc, IsMine);
        var table = World.Find(own ? TableName : EnemyTableName);
        if (table is not null && GameObject.Parent != table) GameObject.SetParent(table);
        ResetPlacement();
        if (own || lc is null) return;

        if (SliderImage is not null)
        {
            var sprites = lc.Sprites;
            SliderImage.Variant = EnemyFillSprite < sprites.Length ? sprites[EnemyFillSprite] : EnemyFillSprite;
            _fillColor = EnemyColor;
            SliderImage.Color = EnemyColor;
        }
        lc.PVPPlayerVitality = PlayerVitalitySlider;
    }

    private void ResetPlacement()
    {
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Stores the freeze state and plays or stops the ice effect.</summary>
    public void FreezeEnergy(bool isFreeze)
    {
        netFreezeEnergy = isFreeze;
        if (IcePS is not null)
        {
            if (isFreeze) IcePS.Play();
            else StopWithChildren(IcePS.GameObject);
        }
        if (SliderImage is not null) SliderImage.Color = isFreeze ? FrozenColor : _fillColor;
    }

    protected override void Update(float dt) => Refresh();

    /// <summary>The fill and the number follow the bar's value.</summary>
    public void Refresh()
    {
        var slider = PlayerVitalitySlider;
        if (slider is null) return;
        if (SliderImage is not null) SliderImage.FillAmount = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (TextValue is not null)
        {
            int v = (int)MathF.Round(slider.Value);
            if (TextValue.Text != CachedText(v)) TextValue.Text = CachedText(v);
        }
    }

    private static readonly string[] Numbers = BuildNumbers();

    private static string[] BuildNumbers()
    {
        var n = new string[LevelController.MaxVitality + 1];
        for (int i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    private static string CachedText(int v) => v >= 0 && v < Numbers.Length ? Numbers[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void StopWithChildren(SceneObject obj)
    {
        var list = new List<Particles>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        foreach (var ps in list) ps.Stop();
    }
}
