/*
 * Paints the canvases of a world into the letterboxed window, then the interface particles over
 * them. Draw stores the painter, letterbox, tweens and localization in fields that the helpers
 * read, so those helpers work only while Draw runs. For each canvas, DrawNode walks the object
 * tree and draws an object's own parts before its children. Scale, shift, fade and dimming travel
 * down by value in an Xf, so a change reaches the subtree but not the siblings. Batches open
 * through Begin, and held-back text must be flushed before its batch ends.
 */
using Dicefront.Desktop.Art;
using Dicefront.Desktop.Host;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the world, letterboxed, in sort order; within a canvas, children over
/// their parents in sibling order. Canvas groups fade subtrees, window and panel animators scale and
/// fade them, scroll views clip their content. Each canvas is one sprite batch (a scroll view adds
/// one for its clipped content). Sliders and toggles get a standard look of their own.
/// </summary>
public sealed class UiRenderer
{
    private readonly PictureCatalog _catalog;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// The scissor rectangle has an effect only with a rasterizer state that enables the test, so
    /// clipped batches need this one.
    /// </summary>
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private Painter _p = null!;
    private Letterbox _box;
    private Tweens _tweens = null!;
    private ILocalization? _loc;
    /// <summary>
    /// The painter's scissor as Draw found it; Begin puts it back for batches without a clip.
    /// </summary>
    private Rectangle _fullScissor;

    public UiRenderer(PictureCatalog catalog)
    {
        _catalog = catalog;
    }

    /// <summary>The button or card under the mouse, drawn a little larger and lighter; null for none.</summary>
    public SceneObject? Hovered { get; set; }

    /// <summary>What a hover highlights: the first interactable button, card or other pointer target from the hit upwards.</summary>
    public static SceneObject? HoverTarget(SceneObject? hit)
    {
        // The nearest object wins. A component that is not active and enabled is passed over, but
        // a selectable that is not interactable ends the search with null, so a disabled button
        // inside a clickable card does not light up the card.
        for (var o = hit; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Selectable s) return s.IsInteractable() ? o : null;
                if (c is IBeginDragHandler or IPointerClickHandler) return o;
            }
        }

        return null;
    }

    /// <summary>A canvas-space mapping q → q·Scale + Offset, built from the window tweens above an element.</summary>
    private readonly record struct Xf(XVector2 Scale, XVector2 Offset, float Alpha, bool Dim)
    {
        public static Xf Identity => new(XVector2.One, XVector2.Zero, 1f, false);

        /// <summary>
        /// Scales first, then shifts: with Scale 0.5 and Offset 60, the point 100 lands on 110.
        /// </summary>
        public XVector2 Apply(XVector2 q) => q * Scale + Offset;

        /// <summary>This mapping after a local scale about <paramref name="center"/> plus a shift.</summary>
        public Xf Then(XVector2 center, XVector2 scale, XVector2 shift, float alpha) =>
            new(scale * Scale, (center - center * scale + shift) * Scale + Offset, Alpha * alpha, Dim);
    }

    public void Draw(World world, Painter p, Letterbox box, Tweens tweens, ParticleRenderer uiParticles)
    {
        _p = p;
        _box = box;
        _tweens = tweens;
        _loc = world.Services.TryGet<ILocalization>();
        _fullScissor = p.Scissor;
        p.UnitScale = box.Scale;

        world.FindObjectsOfType(_canvases);
        // List.Sort is not stable, so canvases with equal SortOrder need the creation index to
        // keep the same order from frame to frame.
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder
            ? a.SortOrder.CompareTo(b.SortOrder)
            : a.GameObject.CreationIndex.CompareTo(b.GameObject.CreationIndex));

        // Labels are held back and drawn together unless something is about to cover them:
        // glyphs and pictures live in different textures, and each switch is a separate draw.
        p.DeferText = true;
        foreach (var canvas in _canvases)
        {
            Begin(null);
            DrawNode(canvas.GameObject, Xf.Identity, null);
            // Flushed inside the canvas's own batch, or its labels would come out over the next
            // canvas.
            p.FlushText();
            p.End();
        }

        p.DeferText = false;
        // DrawNode sets the owner to CreationIndex + 1, so 0 stays free for commands that belong
        // to no object, such as the particles below.
        p.Target.Owner = 0;

        Begin(null);
        // The particles' origin is the lower left corner of the letterboxed canvas: the window's y
        // axis points down, so the full canvas height is added to box.Y.
        uiParticles.Draw(p, box.X, box.Y + Letterbox.CanvasHeight * box.Scale, ParticleRenderer.UiUnit * box.Scale);
        p.End();
    }

    private void Begin(Rectangle? scissor)
    {
        if (scissor is { } s)
        {
            _p.Scissor = s;
            _p.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, _scissor);
        }
        else
        {
            _p.Scissor = _fullScissor;
            _p.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, RasterizerState.CullNone);
        }
    }

    private void DrawNode(SceneObject obj, Xf xf, Rectangle? clip)
    {
        // Returning here also leaves out the whole subtree, since children are reached only
        // through this call.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // the parts a node may have, each the first live one of its kind, found in one pass
        RectTransform? rt = null;
        CanvasGroup? group = null;
        Animator? anim = null;
        Selectable? selectable = null;
        ScrollView? scroll = null;
        var parts = obj.Components;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.IsDestroyed) continue;
            if (rt is null && part is RectTransform r) rt = r;
            if (group is null && part is CanvasGroup g) group = g;
            if (anim is null && part is Animator a) anim = a;
            if (selectable is null && part is Selectable sel) selectable = sel;
            if (scroll is null && part is ScrollView sv) scroll = sv;
        }

        var alpha = group?.Alpha ?? 1f;
        // An object without a RectTransform counts as covering the full canvas.
        var canvasRect = rt?.CanvasRect ?? Canvas.ScreenRect;

        if (anim is not null)
        {
            var fx = _tweens.Get(anim);
            if (!fx.IsNone)
            {
                // The tween scales about the rect's centre and shifts by fractions of its size.
                // Under the identity mapping, with centre 100, scale 0.5 and shift 10, Then yields
                // the offset 100 - 50 + 10 = 60, so the centre itself moves to 110. The mappings
                // of the ancestors are applied after this one.
                var c = new XVector2(canvasRect.Center.X, canvasRect.Center.Y);
                var shift = new XVector2(fx.OffsetX * canvasRect.Width, fx.OffsetY * canvasRect.Height);
                xf = xf.Then(c, new XVector2(fx.ScaleX, fx.ScaleY), shift, fx.Alpha);
            }
        }

        // Fades multiply down the tree: a group at 0.5 inside another at 0.5 draws at 0.25. A
        // subtree that is practically invisible is skipped altogether.
        xf = xf with { Alpha = xf.Alpha * alpha };
        if (xf.Alpha <= 0.003f) return;

        // Dim is only ever switched on along the way down, so everything under a disabled
        // selectable looks disabled, even a selectable that is interactable itself.
        if (selectable is not null && !selectable.IsInteractable()) xf = xf with { Dim = true };

        var box = ToWindow(canvasRect, xf);
        var button = selectable as Button;
        var pressed = button is { Pressed: true } && !xf.Dim;
        if (pressed)
        {
            // Press and hover change only this object's own box. Children are placed from xf, so
            // they neither shrink nor move with it. The extra 2% of the height pushes a pressed
            // button down, 2 pixels for one 100 pixels high.
            var shrink = box.Scaled(0.96f);
            box = shrink with { Y = shrink.Y + box.H * 0.02f };
        }

        var hovered = !pressed && !xf.Dim && ReferenceEquals(obj, Hovered);
        if (hovered) box = box.Scaled(1.03f);

        // the commands below are this part's: the ground may take them once they hold still
        _p.Target.Owner = obj.CreationIndex + 1;
        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.Enabled || c.IsDestroyed) continue;
            // Text still in the queue would be drawn later and so end up over this part. Flushing
            // first keeps the order right where the two overlap; labels can simply join the queue.
            if (c is not Label && _p.HasQueuedText && _p.QueuedTextOverlaps(box)) _p.FlushText();
            switch (c)
            {
                case Image img:
                    DrawImage(img, box, xf, pressed, hovered);
                    break;
                case Label label:
                    DrawLabel(label, box, xf);
                    break;
                case Slider slider:
                    DrawSlider(slider, box, xf);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, box, xf);
                    break;
            }
        }

        if (scroll is not null)
        {
            // The view's own parts were drawn above without this clip; only the children are cut
            // to its box.
            var r = new Rectangle((int)MathF.Floor(box.X), (int)MathF.Floor(box.Y), (int)MathF.Ceiling(box.W), (int)MathF.Ceiling(box.H));
            // Intersecting with the outer clip keeps a nested scroll view from showing anything
            // outside the one around it.
            var inner = clip is { } outer ? Rectangle.Intersect(outer, r) : r;
            // Changing the scissor takes a new batch. Text queued so far belongs to the old clip
            // and must go out before that batch ends; the same holds for the children's text
            // below.
            _p.FlushText();
            _p.End();
            Begin(inner);
            var kids = obj.Children;
            for (var k = 0; k < kids.Count; k++) DrawNode(kids[k], xf, inner);
            _p.FlushText();
            _p.End();
            // Reopens a batch with the caller's clip, because the caller goes on drawing siblings
            // and ends the batch itself.
            Begin(clip);
            return;
        }

        var children = obj.Children;
        for (var k = 0; k < children.Count; k++) DrawNode(children[k], xf, clip);
    }

    private Box ToWindow(Rect r, in Xf xf)
    {
        var a = xf.Apply(new XVector2(r.X, r.Y));
        var b = xf.Apply(new XVector2(r.XMax, r.YMax));
        // Sorting the corners keeps width and height positive even when a tween's scale is
        // negative.
        var minX = MathF.Min(a.X, b.X);
        var maxX = MathF.Max(a.X, b.X);
        var minY = MathF.Min(a.Y, b.Y);
        var maxY = MathF.Max(a.Y, b.Y);
        var s = _box.Scale;
        // Canvas y grows upwards and window y downwards, so the top edge maxY becomes the box's Y:
        // a rect whose top lies 100 units under the canvas top starts 100 · Scale pixels below
        // _box.Y.
        return new Box(_box.X + minX * s, _box.Y + (Letterbox.CanvasHeight - maxY) * s, (maxX - minX) * s, (maxY - minY) * s);
    }

    /// <summary>
    /// Pulls a colour towards a dark, slightly blue grey and makes it a little transparent: opaque
    /// white becomes (0.67, 0.67, 0.69) at alpha 0.85, black becomes (0.12, 0.12, 0.14).
    /// </summary>
    private static Engine.Color Dimmed(Engine.Color c, bool dim) =>
        dim ? new Engine.Color(c.R * 0.55f + 0.12f, c.G * 0.55f + 0.12f, c.B * 0.55f + 0.14f, c.A * 0.85f) : c;

    private void DrawImage(Image img, Box box, in Xf xf, bool pressed, bool hovered)
    {
        if (string.IsNullOrEmpty(img.Sprite)) return;
        var color = Dimmed(img.Color, xf.Dim);
        if (pressed) color = new Engine.Color(color.R * 0.85f, color.G * 0.85f, color.B * 0.85f, color.A);
        // The added 0.04 lets even black brighten, and the cap holds each channel at 1: 0.5
        // becomes 0.6, while 0.9 would pass 1 and is cut.
        if (hovered) color = new Engine.Color(MathF.Min(1f, color.R * 1.12f + 0.04f), MathF.Min(1f, color.G * 1.12f + 0.04f), MathF.Min(1f, color.B * 1.12f + 0.04f), color.A);
        if (img.Type == ImageType.Filled)
        {
            // The left edge stays and only the width follows the fill: 0.25 of a box 200 wide
            // leaves 50. An empty fill draws nothing.
            var fill = Math.Clamp(img.FillAmount, 0f, 1f);
            if (fill <= 0f) return;
            box = box with { W = box.W * fill };
        }

        // the canvas turns counter-clockwise for positive angles, the window's y axis points down
        var rotation = img.Rotation == 0f ? 0f : -img.Rotation * MathF.PI / 180f;
        _catalog.Draw(_p, img.Sprite, new PictureArgs(box, color, xf.Alpha, img.Variant, img.Level, null, rotation));
    }

    private void DrawLabel(Label label, Box box, in Xf xf)
    {
        // A key takes precedence over the fixed text. Without a localization service, or when it
        // returns null, the key itself is shown.
        var text = label.Key is { Length: > 0 } key ? _loc?.Get(key) ?? key : label.Text;
        if (string.IsNullOrEmpty(text)) return;
        // Only the vertical scale sets the glyph size: font size 20 at window scale 1.5 under a
        // tween of 0.5 gives 15 pixels.
        var px = label.FontSize * _box.Scale * MathF.Abs(xf.Scale.Y);
        var color = Painter.Premultiply(Dimmed(label.Color, xf.Dim), xf.Alpha);
        _p.TextInBox(text, box, px, color, label.Alignment, label.Bold, label.Outline);
    }

    private void DrawSlider(Slider slider, Box box, in Xf xf)
    {
        var a = xf.Alpha;
        // For a box 40 high the track is 13.6 pixels high, the knob 36; the track never gets
        // thinner than 4.
        var trackH = MathF.Max(4f, box.H * 0.34f);
        var track = new Box(box.X, box.Center.Y - trackH / 2f, box.W, trackH);
        _p.Sliced(ArtNames.Round, track, trackH / 2f, Painter.Premultiply(0.05f, 0.06f, 0.12f, 0.9f * a));
        var t = slider.NormalizedValue;
        // The fill is at least as wide as it is high, which leaves room for its two rounded ends
        // even at value 0.
        var fill = track with { W = MathF.Max(trackH, track.W * t) };
        _p.Sliced(ArtNames.Round, fill, trackH / 2f, Painter.Premultiply(Dimmed(new Engine.Color(0.35f, 0.8f, 0.4f), xf.Dim), a));
        var knob = box.H * 0.9f;
        // The knob's centre runs from one end of the track to the other, so at the ends half of
        // the knob stands out beyond the box. Its shadow is drawn first, slightly lower and
        // larger.
        var kc = new XVector2(track.X + track.W * t, box.Center.Y);
        _p.Draw(ArtNames.Circle, kc + new XVector2(0, knob * 0.06f), knob * 1.05f, Painter.Premultiply(0, 0, 0, 0.35f * a));
        _p.Draw(ArtNames.Circle, kc, knob, Painter.Premultiply(Dimmed(Engine.Color.White, xf.Dim), a));
    }

    private void DrawToggle(Toggle toggle, Box box, in Xf xf)
    {
        var a = xf.Alpha;
        // The check box is a square at the left edge, centred vertically: a box of 200 by 40 gives
        // a side of 36 and corners of 9.
        var side = MathF.Min(box.W, box.H) * 0.9f;
        var check = new Box(box.X, box.Center.Y - side / 2f, side, side);
        var on = toggle.IsOn;
        var back = on ? new Engine.Color(0.35f, 0.8f, 0.4f) : new Engine.Color(0.08f, 0.1f, 0.18f);
        _p.Sliced(ArtNames.Round, check, side * 0.25f, Painter.Premultiply(Dimmed(back, xf.Dim), a));
        _p.Sliced(ArtNames.RoundFrame, check, side * 0.25f, Painter.Premultiply(1, 1, 1, 0.6f * a));
        if (on) _p.Draw(ArtNames.Check, check.Scaled(0.7f), Painter.Premultiply(1, 1, 1, a));
    }
}
