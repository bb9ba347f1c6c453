using System.Numerics;

namespace Dicefront.Engine;

/// <summary>
/// What the renderer draws for a world object: a picture key (the art kit draws it), a tint, a size in
/// world units and a draw order. The renderer reads it; the game only sets state.
/// </summary>
public sealed class SpriteView : Component
{
    /// <summary>The picture key the art kit draws.</summary>
    public string Picture { get; set; } = "";
    /// <summary>Variant of the picture (kind index, row picture, level...), as the art kit reads it.</summary>
    public int Variant { get; set; }
    /// <summary>Colour the picture is multiplied with.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Higher draws later (on top).</summary>
    public int Order { get; set; }
    /// <summary>Hidden views are not drawn.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Optional short text drawn over the picture (a health number, a level).</summary>
    public string? Caption { get; set; }
    /// <summary>Level drawn on the picture (a char's pips); 0 draws none.</summary>
    public int Level { get; set; }

    /// <inheritdoc/>
    protected override void OnReuse()
    {
        Picture = "";
        Variant = 0;
        Tint = Color.White;
        Size = Vector2.One;
        Order = 0;
        Visible = true;
        Caption = null;
        Level = 0;
    }
}

/// <summary>Text drawn in the world (floating damage numbers, names over the board).</summary>
public sealed class TextView : Component
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";
    /// <summary>Colour of the text.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of the text in world units.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>Higher draws later (on top).</summary>
    public int Order { get; set; } = 100;
    /// <summary>Hidden texts are not drawn.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Drawn with the bold face.</summary>
    public bool Bold { get; set; }
}
