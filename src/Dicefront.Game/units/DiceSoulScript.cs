using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>The short-lived "soul" a squad slot shows when its char is killed.</summary>
public partial class DiceSoulScript : Component
{
    public Image? CharImage;
    public Label? CharLevelText;

    public void SetSoulParams(string img, string lvl) { }
}
