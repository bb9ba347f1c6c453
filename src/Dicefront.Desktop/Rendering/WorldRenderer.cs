/*
 * Draws a world's sprites, texts and particles through the camera. Draw gathers the visible
 * sprites and texts into one reused array, sorts it, and paints it in up to two batches: in a
 * battle the leading sprites of negative order as ground, then the rest. DrawSprite and DrawText
 * apply the tweens and report whether they drew, which feeds LastDrawn. Texts are queued and come
 * out after the particles. Damage numbers keep their start time in _floats between frames, and
 * ForgetFloats tidies that up once drawing is done.
 */
using Dicefront.Desktop.Art;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// Draws the world's sprites and texts through the camera, sorted by draw order (then creation
/// order), as one sprite batch. Damage numbers (texts on objects named "TextDamage…", or with a
/// "float" trigger) rise and fade by themselves.
/// </summary>
public sealed class WorldRenderer
{
    private struct Item
    {
        public int Order;
        public long Creation;
        /// <summary>
        /// Position in _sprites or, when IsText is set, in _texts; valid only until those lists are
        /// filled again.
        /// </summary>
        public int Index;
        public bool IsText;
    }

    private sealed class ItemComparer : IComparer<Item>
    {
        /// <summary>
        /// Array.Sort is not stable, so the creation index settles equal orders; without it,
        /// overlapping sprites could swap places between frames.
        /// </summary>
        public int Compare(Item a, Item b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Creation.CompareTo(b.Creation);
    }

    /// <summary>
    /// What one damage number showed last and when its rise began. Visible turns false while the
    /// text is hidden, which makes its next appearance start afresh.
    /// </summary>
    private sealed class FloatState
    {
        public string Text = "";
        public bool Visible;
        public float Start;
    }

    private static readonly ItemComparer Comparer = new();
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly PictureCatalog _catalog;
    private readonly List<SpriteView> _sprites = new();
    private readonly List<TextView> _texts = new();
    /// <summary>
    /// Keyed by identity, so each text view has a state of its own.
    /// </summary>
    private readonly Dictionary<TextView, FloatState> _floats = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextView> _floatGone = new();
    private Item[] _items = new Item[256];

    public WorldRenderer(PictureCatalog catalog)
    {
        _catalog = catalog;
    }

    /// <summary>Sprites and texts drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    public void Draw(World world, Painter p, in CameraView cam, Tweens tweens, ParticleRenderer particles, float now)
    {
        world.FindObjectsOfType(_sprites);
        world.FindObjectsOfType(_texts);
        var n = _sprites.Count + _texts.Count;
        // Grows at least twofold to avoid a new array each time a few objects are added: from 256,
        // a need of 300 gives 512 and a need of 600 gives 600.
        if (_items.Length < n) _items = new Item[Math.Max(n, _items.Length * 2)];
        // Hidden entries are skipped, so count may be below n; slots from count on hold leftovers
        // of earlier frames and must not be read.
        var count = 0;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (!s.Visible || !s.Enabled) continue;
            _items[count++] = new Item { Order = s.Order, Creation = s.GameObject.CreationIndex, Index = i };
        }

        for (var i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            if (!t.Visible || !t.Enabled || string.IsNullOrEmpty(t.Text)) continue;
            _items[count++] = new Item { Order = t.Order, Creation = t.GameObject.CreationIndex, Index = i, IsText = true };
        }

        Array.Sort(_items, 0, count, Comparer);

        p.UnitScale = cam.PixelsPerUnit;
        var clip = cam.Box;
        // In a battle nothing of the world shows outside the board: monsters walking in from beyond its
        // ends stay out of the top bar and the squad panel until they reach it.
        var board = world.FindObjectOfType<LevelController>() is not null ? BoardRect(cam, p.Screen) : (Rectangle?)null;
        if (board is { } r) p.Scissor = r;
        // The scissor set above works only with a state that enables the test, so the two must be
        // chosen together.
        var rasterizer = board is null ? RasterizerState.CullNone : Clipped;
        var drawn = 0;
        var next = 0;
        // A battle's ground (the board and its tiles, the sprites under everything at a negative order)
        // ends the frame's ground, which can be shown from a kept picture; elsewhere the ground ends here.
        if (board is not null && count > 0 && _items[0].Order < 0)
        {
            p.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, rasterizer);
            // The array is sorted, so the ground is a run at its start. The first text or
            // non-negative order ends it, and next carries that position into the second batch, so
            // no item is drawn twice or lost.
            for (; next < count && _items[next].Order < 0 && !_items[next].IsText; next++)
            {
                var item = _items[next];
                if (DrawSprite(p, cam, tweens, _sprites[item.Index], clip)) drawn++;
            }

            p.End();
        }

        // Called in every frame between the two batches, also when there was no ground to draw.
        p.Target.EndGround();
        p.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, rasterizer);
        // Numbers (health, damage) come last, over every sprite and particle, so frost flakes or a
        // char passing over a block never hide them; it also costs one texture switch for all of them.
        p.DeferText = true;
        p.UnstackText = true;
        for (var i = next; i < count; i++)
        {
            var item = _items[i];
            if (item.IsText)
            {
                if (DrawText(p, cam, tweens, _texts[item.Index], now)) drawn++;
            }
            else if (DrawSprite(p, cam, tweens, _sprites[item.Index], clip))
            {
                drawn++;
            }
        }

        // Particles are placed relative to where the world's origin falls in the window.
        var origin = cam.ToWindow(0f, 0f);
        particles.Draw(p, origin.X, origin.Y, cam.PixelsPerUnit);
        // Must come after the particles, to put the numbers over them, and before End, while the
        // batch is still open.
        p.FlushText();
        p.DeferText = false;
        p.UnstackText = false;
        p.End();
        LastDrawn = drawn;
        // Runs after the drawing, so a text hidden this frame is marked before it can show again.
        ForgetFloats();
    }

    /// <summary>The board's outer edges in window pixels, within the back buffer.</summary>
    private static Rectangle BoardRect(in CameraView cam, Rectangle screen)
    {
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        // World y grows upwards and window y downwards, so left and top give the window's upper
        // left corner.
        var a = cam.ToWindow(left, top);
        var b = cam.ToWindow(right, bottom);
        var r = new Rectangle((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Ceiling(b.X - a.X), (int)MathF.Ceiling(b.Y - a.Y));
        return Rectangle.Intersect(r, screen);
    }

    private bool DrawSprite(Painter p, in CameraView cam, Tweens tweens, SpriteView s, Host.Letterbox clip)
    {
        var obj = s.GameObject;
        var t = obj.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        // World size to pixels: a size of 2 at scale 0.5 with 100 pixels per unit is 100 wide. A
        // negative scale counts by its amount.
        var size = new XVector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y)) * cam.PixelsPerUnit;
        var center = cam.ToWindow(pos.X, pos.Y);
        var fx = tweens.ForObject(obj);
        if (!fx.IsNone)
        {
            // A part below an animated object also moves towards or away from that object, so the
            // whole figure scales as one: with the root at 100, a part at 140 and ScaleX 0.5, the
            // part moves to 120.
            var anchor = AnimatedRoot(obj);
            if (anchor is not null && anchor != obj)
            {
                var ap = anchor.Transform.Position;
                var ac = cam.ToWindow(ap.X, ap.Y);
                center = ac + (center - ac) * new XVector2(fx.ScaleX, fx.ScaleY);
            }

            // Offsets are fractions of the sprite's size before the tween scales it, so this must
            // precede the next line. An OffsetY of 0.5 lifts a sprite 80 pixels high by 40.
            center += new XVector2(fx.OffsetX * size.X, -fx.OffsetY * size.Y);
            size *= new XVector2(fx.ScaleX, fx.ScaleY);
        }

        if (fx.Alpha <= 0.003f || size.X < 0.5f || size.Y < 0.5f) return false;
        // The full longer side, not half of it, is a margin that covers any rotation: a square of
        // 100 reaches at most about 71 from its centre when turned.
        var reach = MathF.Max(size.X, size.Y);
        if (center.X + reach < clip.X || center.X - reach > clip.X + clip.Width || center.Y + reach < clip.Y || center.Y - reach > clip.Y + clip.Height)
        {
            return false;
        }

        var rotation = -Rotation(obj) * MathF.PI / 180f;
        var args = new PictureArgs(Box.Centered(center, size), s.Tint, fx.Alpha, s.Variant, s.Level, s.Caption, rotation, fx.Flash);
        _catalog.Draw(p, s.Picture, args);
        return true;
    }

    private bool DrawText(Painter p, in CameraView cam, Tweens tweens, TextView text, float now)
    {
        var obj = text.GameObject;
        var pos = obj.Transform.Position;
        var scale = obj.Transform.LossyScale;
        var px = text.Size * MathF.Abs(scale.Y) * cam.PixelsPerUnit;
        var center = cam.ToWindow(pos.X, pos.Y);
        var fx = tweens.ForObject(obj);
        if (IsDamageNumber(obj))
        {
            if (!_floats.TryGetValue(text, out var st))
            {
                st = new FloatState { Start = now };
                _floats[text] = st;
            }

            // A rise starts again when the number changes or the text comes back after being
            // hidden. The same number left showing goes on with its old start time.
            if (st.Text != text.Text || !st.Visible)
            {
                st.Text = text.Text;
                st.Start = now;
            }

            st.Visible = true;
            Tweens.Float(now - st.Start, ref fx);
        }

        if (fx.Alpha <= 0.003f) return false;
        // Offsets count in text heights here, and are taken before the height itself is scaled.
        center += new XVector2(fx.OffsetX * px, -fx.OffsetY * px);
        px *= fx.ScaleY;
        var c = text.Color;
        p.TextCentered(text.Text, center, px, Painter.Premultiply(c, fx.Alpha), text.Bold, outline: true);
        return true;
    }

    /// <summary>
    /// Matches by prefix and case: "TextDamage2" floats, "textDamage" does not.
    /// </summary>
    private static bool IsDamageNumber(SceneObject obj) => obj.Name.StartsWith("TextDamage", StringComparison.Ordinal);

    private void ForgetFloats()
    {
        if (_floats.Count == 0) return;
        _floatGone.Clear();
        foreach (var (text, st) in _floats)
        {
            if (text.IsDestroyed)
            {
                // Collected first and removed after the loop, so the dictionary is not changed
                // while it is being read. Removal lets go of the destroyed view.
                _floatGone.Add(text);
            }
            else if (!text.IsActiveAndEnabled || !text.Visible)
            {
                st.Visible = false;
            }
        }

        foreach (var t in _floatGone) _floats.Remove(t);
    }

    /// <summary>
    /// Finds the topmost animated object, not the nearest: the walk goes on to the root and keeps
    /// the last match. The object itself counts; null means there is none.
    /// </summary>
    private static SceneObject? AnimatedRoot(SceneObject obj)
    {
        SceneObject? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Animator>() is not null) found = o;
        }

        return found;
    }

    /// <summary>
    /// Sums the local angles up to the root, in degrees: a child at 15 under a parent at 30 is
    /// drawn at 45.
    /// </summary>
    private static float Rotation(SceneObject obj)
    {
        var r = 0f;
        for (var o = obj; o is not null; o = o.Parent) r += o.Transform.LocalRotation;
        return r;
    }
}
