using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>The short-lived "soul" a squad slot shows when its char is killed; it removes itself after 2 s.</summary>
public partial class DiceSoulScript : Component
{
    public const float Lifetime = 2f;

    public Image? CharImage;
    public Label? CharLevelText;

    /// <summary>Shows the char's picture and level text.</summary>
    public void SetSoulParams(string img, string lvl)
    {
        if (CharImage != null && !string.IsNullOrEmpty(img)) CharImage.Sprite = img;
        if (CharLevelText != null) CharLevelText.Text = lvl ?? "";
    }

    protected override void Start() => World.Destroy(GameObject, Lifetime);
}
