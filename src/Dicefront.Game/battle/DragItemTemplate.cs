/*
 * Builds the UI object tree of a slot card and hands its parts to one DragItem component.
 * DragItemCard wraps Build as a template, and Build works on the object it is given: it puts the
 * body image and animator on the root, then creates the pictures and labels as children, using
 * Child for the pictures that stretch with the card. Parts that battle code may change later are
 * stored in the DragItem's fields along the way, and the component joins the root only at the end.
 */
using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>The slot card template ("dragItem"): a die picture in its class frame with level, combo and stone cover.</summary>
public static class DragItemTemplate
{
    public const float CardSize = 136f;

    public static Template DragItemCard { get; } = new("dragItem", Build);

    private static void Build(SceneObject obj)
    {
        var world = obj.World;
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(CardSize, CardSize);

        var card = new DragItem();
        // the card's body takes the pointer; everything drawn on it lets the pointer through
        var body = obj.AddComponent<Image>();
        body.Sprite = "card";
        body.Color = new Color(0.16f, 0.18f, 0.27f);
        obj.AddComponent<CanvasGroup>();
        card.Anim = obj.AddComponent<Animator>();

        var select = Child(world, obj, "SelectFrame", 1.1f);
        var selectImg = select.AddComponent<Image>();
        selectImg.Sprite = "charselect";
        selectImg.Color = new Color(1f, 0.95f, 0.55f);
        selectImg.RaycastTarget = false;
        // Starts hidden; the card keeps the object rather than its image, so showing the frame
        // means switching the whole child on.
        select.SetActive(false);
        card.SelectFrame = select;

        var frame = Child(world, obj, "FrameImage", 0.96f);
        var frameImg = frame.AddComponent<Image>();
        frameImg.Sprite = "charframe";
        frameImg.RaycastTarget = false;
        card.FrameImage = frameImg;

        var pic = Child(world, obj, "CharImage", 0.84f);
        var picImg = pic.AddComponent<Image>();
        picImg.Sprite = "char";
        picImg.Type = ImageType.Simple;
        picImg.RaycastTarget = false;
        card.CharImage = picImg;

        var lega = Child(world, obj, "LegaFrame", 1f);
        var legaImg = lega.AddComponent<Image>();
        legaImg.Sprite = "legaframe";
        legaImg.RaycastTarget = false;
        lega.SetActive(false);
        card.LegaFrame = lega;

        var level = world.CreateObject("TextLevel", obj);
        level.AddComponent<RectTransform>().Place(new Vector2(CardSize * 0.3f, -CardSize * 0.32f), new Vector2(56, 44));
        var levelLabel = level.AddComponent<Label>();
        levelLabel.Text = "1";
        levelLabel.FontSize = 34f;
        levelLabel.Bold = true;
        levelLabel.Outline = true;
        card.TextLevel = levelLabel;

        var combo = world.CreateObject("ComboText", obj);
        combo.AddComponent<RectTransform>().Place(new Vector2(0, CardSize * 0.36f), new Vector2(110, 40));
        var comboLabel = combo.AddComponent<Label>();
        comboLabel.FontSize = 30f;
        comboLabel.Bold = true;
        comboLabel.Outline = true;
        comboLabel.Color = new Color(1f, 0.85f, 0.25f);
        // Hidden and without text at first; the card holds only the label, so showing a combo also
        // means activating the label's object.
        combo.SetActive(false);
        card.ComboText = comboLabel;

        var stone = Child(world, obj, "Stones", 0.96f);
        var stoneImg = stone.AddComponent<Image>();
        stoneImg.Sprite = "stone";
        stoneImg.RaycastTarget = false;
        card.StoneAnim = stone.AddComponent<Animator>();
        stone.SetActive(false);

        // Attached last, so the fields set above are filled before any lifecycle method of the
        // component can run.
        obj.AddComponent(card);
    }

    /// <summary>
    /// Turns a scale into an equal inset on all four sides: 0.84 gives 136 * 0.16 / 2 = 10.88,
    /// while 1.1 gives -6.8, which reaches past the card's edge.
    /// </summary>
    private static SceneObject Child(World world, SceneObject parent, string name, float scale)
    {
        // stretched over the card, so a smaller slot (Coop) shrinks the whole card
        var child = world.CreateObject(name, parent);
        float inset = CardSize * (1f - scale) / 2f;
        child.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        return child;
    }
}
