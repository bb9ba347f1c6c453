using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Scenes;

/// <summary>
/// Small helpers for laying out scene interfaces on the 1080 × 1920 canvas. Positions are the
/// anchored positions of the engine's rect transform (y up); anchors default to the parent's centre.
/// </summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.13f, 0.16f, 0.27f, 0.94f);
    public static readonly Color PanelEdge = new(0.32f, 0.38f, 0.6f);
    public static readonly Color TextColor = new(0.96f, 0.96f, 1f);
    public static readonly Color MutedText = new(0.7f, 0.74f, 0.88f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f);
    public static readonly Color ButtonGreen = new(0.3f, 0.78f, 0.36f);
    public static readonly Color ButtonBlue = new(0.26f, 0.55f, 0.95f);
    public static readonly Color ButtonOrange = new(0.98f, 0.6f, 0.18f);
    public static readonly Color ButtonRed = new(0.9f, 0.3f, 0.3f);
    public static readonly Color ButtonGrey = new(0.46f, 0.5f, 0.6f);

    // the battle's currencies and calls to action, the same on every screen that shows them
    public static readonly Color Coin = new(1f, 0.82f, 0.25f);
    public static readonly Color Adamant = new(0.45f, 0.85f, 1f);
    public static readonly Color Experience = new(0.6f, 1f, 0.55f);
    public static readonly Color Confirm = new(0.2f, 0.72f, 0.35f);
    public static readonly Color Danger = new(0.85f, 0.3f, 0.3f);

    /// <summary>A root canvas drawn over the world; higher sort orders draw later.</summary>
    public static SceneObject Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>An empty element anchored at (ax, ay) of its parent.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.World.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Anchor(anchor.X, anchor.Y);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.Place(position, size);
        return obj;
    }

    /// <summary>An element covering its whole parent, less the insets.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
        return obj;
    }

    public static Image Image(SceneObject parent, string name, string sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size, ImageType type = ImageType.Sliced)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return AddImage(obj, sprite, color, type, raycast: false);
    }

    public static Image AddImage(SceneObject obj, string sprite, Color color, ImageType type = ImageType.Sliced, bool raycast = true)
    {
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = type;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A label; pass a localization key, or null and a fixed text.</summary>
    public static Label Label(SceneObject parent, string name, string? key, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlign align = TextAlign.Center, bool bold = false, bool outline = false)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return AddLabel(obj, key, text, fontSize, color, align, bold, outline);
    }

    public static Label AddLabel(SceneObject obj, string? key, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false, bool outline = false)
    {
        var label = obj.AddComponent<Label>();
        label.Key = key;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.Outline = outline;
        return label;
    }

    /// <summary>
    /// A rounded button with a caption and an optional icon on its left; <paramref name="onClick"/> is
    /// bound to its click.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string? key, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action onClick,
        float fontSize = 56f, string? icon = null)
    {
        var obj = Rect(parent, name, anchor, position, size);
        AddImage(obj, "button", color);
        var button = obj.AddComponent<Button>();
        button.AddListener(onClick);
        var iconSide = icon is null ? 0f : MathF.Min(size.Y * 0.58f, 120f);
        if (icon is not null)
        {
            Image(obj, "Icon", icon, new Color(1, 1, 1, 0.92f), new(0f, 0.5f), new(size.Y * 0.5f + 10f, 4f), new(iconSide, iconSide), ImageType.Simple);
        }

        var left = icon is null ? 16f : size.Y * 0.5f + iconSide * 0.5f + 24f;
        var right = icon is null ? 16f : left * 0.6f;
        var caption = Fill(obj, "Text", left, 8, right, 8);
        AddLabel(caption, key, text, fontSize, TextColor, TextAlign.Center, bold: true, outline: true);
        return button;
    }

    /// <summary>An invisible graphic that takes pointers (a picture without a sprite draws nothing).</summary>
    public static Image HitArea(SceneObject obj) => AddImage(obj, "", Color.White, ImageType.Simple, raycast: true);

    /// <summary>An empty 100 × 100 element at the centre of its parent.</summary>
    public static SceneObject Rect(SceneObject parent, string name) => Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));

    /// <summary>An image that lets pointers through unless asked.</summary>
    public static Image Img(SceneObject obj, string sprite, Color color, bool raycast = false) => AddImage(obj, sprite, color, ImageType.Sliced, raycast);

    /// <summary>A square, unsliced picture centred at <paramref name="position"/>.</summary>
    public static SceneObject Icon(SceneObject parent, string sprite, Color color, Vector2 position, float size)
    {
        var obj = Rect(parent, "Icon_" + sprite, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        AddImage(obj, sprite, color, ImageType.Simple, raycast: false);
        return obj;
    }

    /// <summary>A bold, outlined, centred text of its own (not a localization key).</summary>
    public static Label Text(SceneObject obj, string text, float size, Color color) =>
        AddLabel(obj, null, text, size, color, TextAlign.Center, bold: true, outline: true);

    /// <summary>A sound player for one clip, as its own scene object.</summary>
    public static SoundPlayer Sound(World world, SceneObject? parent, string name, string clip, bool loop = false)
    {
        var player = world.CreateObject(name, parent).AddComponent<SoundPlayer>();
        player.Clip = clip;
        player.Loop = loop;
        return player;
    }
}
