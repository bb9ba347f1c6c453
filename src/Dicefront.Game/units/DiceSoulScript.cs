using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The short-lived "soul" a squad slot shows when its char is killed: it drifts up, fades and removes
/// itself after 2 s.
/// </summary>
public class DiceSoulScript : Component
{
    public const float Lifetime = 2f;
    /// <summary>Canvas units per second the soul rises.</summary>
    public const float RiseSpeed = 70f;

    public Image? CharImage;
    public Label? CharLevelText;
    /// <summary>Fades the soul as it goes.</summary>
    public CanvasGroup? Group;

    private float _age;

    /// <summary>Shows the char's picture and level text.</summary>
    public void SetSoulParams(string img, string lvl)
    {
        if (CharImage != null && !string.IsNullOrEmpty(img)) CharImage.Sprite = img;
        if (CharLevelText != null) CharLevelText.Text = lvl ?? "";
    }

    protected override void Start() => World.Destroy(GameObject, Lifetime);

    protected override void Update(float dt)
    {
        _age += dt;
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition += new Vector2(0, RiseSpeed * dt);
        if (Group != null) Group.Alpha = Math.Clamp(1f - _age / Lifetime, 0f, 1f);
    }
}
