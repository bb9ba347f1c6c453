using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.UI;

/// <summary>A picture the art kit draws: a picture key and its variant.</summary>
public readonly record struct AtlasSprite(string Picture, int Variant)
{
    public void ApplyTo(SpriteView? view)
    {
        if (view == null) return;
        view.Picture = Picture;
        view.Variant = Variant;
    }
}

/// <summary>
/// The scene's picture atlas of chars, found by the object name "ImgAtlas". A char's picture index
/// selects its entry in <see cref="CharsImages"/>.
/// </summary>
public sealed class ImgAtlas : Component
{
    public const string ObjectName = "ImgAtlas";

    /// <summary>Picture key of a die; its variant is the kind id.</summary>
    public const string CharPicture = "char";

    public AtlasSprite[] CharsImages = DefaultCharsImages();

    /// <summary>The picture at an index; false when the index is outside the atlas.</summary>
    public bool TryGetCharImage(int index, out AtlasSprite sprite)
    {
        var images = CharsImages;
        if (images != null && index >= 0 && index < images.Length)
        {
            sprite = images[index];
            return true;
        }
        sprite = default;
        return false;
    }

    /// <summary>The atlas of the procedural art: entry i is the die of the kind whose picture index is i.</summary>
    public static AtlasSprite[] DefaultCharsImages()
    {
        var images = new AtlasSprite[CharsClasses.CharCount];
        foreach (var kind in CharsClasses.Kinds)
            images[kind.PictureIndex] = new AtlasSprite(CharPicture, kind.Id);
        return images;
    }

    /// <summary>Creates the scene's atlas object.</summary>
    public static ImgAtlas Create(World world, SceneObject? parent = null)
        => world.CreateObject(ObjectName, parent).AddComponent<ImgAtlas>();
}
