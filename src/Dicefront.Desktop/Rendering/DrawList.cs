using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// One frame's drawing, written down instead of sent: the sprite batches with their states and, in
/// order, the quads and text lines of each. Walking the scene and laying out pictures and text needs
/// no graphics device, so a frame can be written on a worker while the driver still rasterizes the
/// one before is sent; <see cref="Replay"/> then makes exactly the calls the frame would have made
/// directly, so the picture is the same to the bit.
/// <para>
/// A frame may have a ground: the batches before <see cref="EndGround"/> (the board and its tiles), and
/// interface parts that have held still and may be drawn before the rest (marked by <see cref="StillParts"/>).
/// A <see cref="GroundLayer"/> shows the ground from a kept picture while it stays the same.
/// </para>
/// </summary>
public sealed class DrawList
{
    internal struct Batch : IEquatable<Batch>
    {
        public BlendState Blend;
        public SamplerState Sampler;
        public RasterizerState Rasterizer;
        public Rectangle Scissor;
        public int First;
        public int End;

        public readonly bool SameStates(BlendState blend, SamplerState sampler, RasterizerState rasterizer, Rectangle scissor) =>
            ReferenceEquals(Blend, blend) && ReferenceEquals(Sampler, sampler) && ReferenceEquals(Rasterizer, rasterizer) && Scissor == scissor;

        public readonly bool Equals(Batch o) => SameStates(o.Blend, o.Sampler, o.Rasterizer, o.Scissor) && End - First == o.End - o.First;
    }

    internal struct Command : IEquatable<Command>
    {
        public Texture2D? Texture;
        public SpriteFontBase? Font;
        public string? Text;
        public Vector2 Position;
        public Rectangle Source;
        public XColor Color;
        public float Rotation;
        public Vector2 Origin;
        public Vector2 Scale;
        public SpriteEffects Effects;
        public int Stroke;

        /// <summary>The interface part that drew it (a scene object's creation index); 0 for the world's and the particles'.</summary>
        public long Owner;

        /// <summary>Window pixels it may touch (text: its line with rim and a margin).</summary>
        public Rectangle Bounds;

        /// <summary>Drawn in the ground's kept picture instead of in its place.</summary>
        public bool Promoted;

        /// <summary>Same drawing: the parts that decide the pixels.</summary>
        public readonly bool Equals(Command o) =>
            ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Font, o.Font) && string.Equals(Text, o.Text, StringComparison.Ordinal) &&
            Position == o.Position && Source == o.Source && Color == o.Color && Rotation == o.Rotation && Origin == o.Origin &&
            Scale == o.Scale && Effects == o.Effects && Stroke == o.Stroke;

        public readonly override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture));
            h.Add(Font is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Font));
            h.Add(Text is null ? 0 : string.GetHashCode(Text, StringComparison.Ordinal));
            h.Add(Position);
            h.Add(Source);
            h.Add(Color.PackedValue);
            h.Add(Rotation);
            h.Add(Origin);
            h.Add(Scale);
            h.Add((int)Effects | Stroke << 4);
            return h.ToHashCode();
        }

        public readonly override bool Equals(object? obj) => obj is Command c && Equals(c);
    }

    private Batch[] _batches = new Batch[16];
    private Command[] _commands = new Command[4096];
    private int _batchCount;
    private int _commandCount;
    private bool _open;

    // batches below this are the ground; a batch never carries over that boundary
    private int _groundEnd = -1;

    /// <summary>The colour the frame starts from (the camera's background).</summary>
    public XColor Background { get; set; }

    /// <summary>The back buffer size the frame was laid out for.</summary>
    public Point Size { get; set; }

    /// <summary>Which state of the world the frame shows (a count the host keeps).</summary>
    public long State { get; set; }

    /// <summary>True when the frame has text lines laid out for the first time: their glyphs may still have to be rendered.</summary>
    public bool NewText { get; set; }

    /// <summary>Quads and text lines written.</summary>
    public int Count => _commandCount;

    public void Clear()
    {
        // drop the references, so a texture or a text of a past scene is not kept alive by an old frame
        Array.Clear(_commands, 0, _commandCount);
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
        _commandCount = 0;
        _open = false;
        _groundEnd = -1;
        Owner = 0;
        NewText = false;
    }

    /// <summary>The interface part whose drawing is being written (see <see cref="Command.Owner"/>).</summary>
    public long Owner { get; set; }

    /// <summary>
    /// Everything written so far is the frame's ground: it lies under all the rest and seldom changes
    /// (the board and its tiles), so it can be shown from a kept picture.
    /// </summary>
    public void EndGround()
    {
        if (_open) throw new InvalidOperationException("End the batch before the ground ends.");
        _groundEnd = _batchCount;
    }

    /// <summary>The first batch after the ground (0 when the frame has no ground batches).</summary>
    internal int GroundEnd => Math.Max(0, _groundEnd);

    internal Span<Command> Commands => _commands.AsSpan(0, _commandCount);

    internal ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>Quads and text lines marked to be drawn in the ground's kept picture.</summary>
    public int PromotedCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var c in Commands) n += c.Promoted ? 1 : 0;
            return n;
        }
    }

    /// <summary>
    /// Writes the frame's ground into <paramref name="into"/> as a frame of its own: the ground batches,
    /// then each run of promoted commands in its own batch's states, in the order written.
    /// </summary>
    internal void CopyGroundTo(DrawList into)
    {
        into.Clear();
        into.Size = Size;
        into.Background = Background;
        var groundEnd = GroundEnd;
        for (var b = 0; b < _batchCount; b++)
        {
            ref readonly var batch = ref _batches[b];
            var open = false;
            for (var i = batch.First; i < batch.End; i++)
            {
                ref readonly var c = ref _commands[i];
                if (b >= groundEnd && !c.Promoted)
                {
                    if (open) into.End();
                    open = false;
                    continue;
                }

                if (!open) into.Begin(batch.Blend, batch.Sampler, batch.Rasterizer, batch.Scissor);
                open = true;
                into.Next() = c;
            }

            if (open) into.End();
        }

        into._groundEnd = into._batchCount;
    }

    /// <summary>True when both frames draw the same, batch for batch and quad for quad, over the same background and size.</summary>
    internal bool SameDrawing(DrawList other)
    {
        if (Size != other.Size || Background != other.Background || _batchCount != other._batchCount) return false;
        if (!Batches.SequenceEqual(other.Batches)) return false;
        return Commands.SequenceEqual(other.Commands);
    }

    public void Begin(BlendState blend, SamplerState sampler, RasterizerState rasterizer, Rectangle scissor)
    {
        if (_open) throw new InvalidOperationException("End the batch before beginning another.");
        // a batch in the same states as the one just ended goes on with it: the same quads in the same
        // order, one draw fewer where the texture carries over
        if (_batchCount > 0 && _batchCount != _groundEnd && _batches[_batchCount - 1].SameStates(blend, sampler, rasterizer, scissor))
        {
            _open = true;
            return;
        }

        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount++] = new Batch { Blend = blend, Sampler = sampler, Rasterizer = rasterizer, Scissor = scissor, First = _commandCount, End = _commandCount };
        _open = true;
    }

    public void End()
    {
        if (!_open) throw new InvalidOperationException("Begin a batch before ending it.");
        _batches[_batchCount - 1].End = _commandCount;
        _open = false;
    }

    public void Quad(Texture2D texture, Vector2 position, Rectangle source, XColor color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        ref var c = ref Next();
        c.Texture = texture;
        c.Position = position;
        c.Source = source;
        c.Color = color;
        c.Rotation = rotation;
        c.Origin = origin;
        c.Scale = scale;
        c.Effects = effects;
        c.Owner = Owner;
        c.Bounds = QuadBounds(position, source, rotation, origin, scale);
    }

    /// <summary>The pixels a sprite quad can cover, rounded outwards.</summary>
    internal static Rectangle QuadBounds(Vector2 position, Rectangle source, float rotation, Vector2 origin, Vector2 scale)
    {
        float x0 = -origin.X * scale.X, y0 = -origin.Y * scale.Y;
        float x1 = (source.Width - origin.X) * scale.X, y1 = (source.Height - origin.Y) * scale.Y;
        float minX, maxX, minY, maxY;
        if (rotation == 0f)
        {
            (minX, maxX) = (MathF.Min(x0, x1), MathF.Max(x0, x1));
            (minY, maxY) = (MathF.Min(y0, y1), MathF.Max(y0, y1));
        }
        else
        {
            var (sin, cos) = MathF.SinCos(rotation);
            minX = minY = float.MaxValue;
            maxX = maxY = float.MinValue;
            Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1)];
            foreach (var k in corners)
            {
                var x = k.X * cos - k.Y * sin;
                var y = k.X * sin + k.Y * cos;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }

        return Outwards(position.X + minX, position.Y + minY, position.X + maxX, position.Y + maxY);
    }

    private static Rectangle Outwards(float x0, float y0, float x1, float y1)
    {
        // a pixel is drawn when its centre is inside: these whole pixels hold every such centre
        var l = (int)MathF.Floor(x0);
        var t = (int)MathF.Floor(y0);
        return new Rectangle(l, t, (int)MathF.Ceiling(x1) - l, (int)MathF.Ceiling(y1) - t);
    }

    /// <param name="stroke">The baked dark rim's width, 0 for plain text.</param>
    /// <param name="size">The line's measured size (its glyphs may reach a little past it: a margin is added).</param>
    public void Text(SpriteFontBase font, string text, Vector2 position, XColor color, int stroke, Vector2 size)
    {
        ref var c = ref Next();
        c.Font = font;
        c.Text = text;
        c.Position = position;
        c.Color = color;
        c.Stroke = stroke;
        c.Owner = Owner;
        var margin = 2 * stroke + 0.3f * font.LineHeight;
        var h = MathF.Max(size.Y, font.LineHeight);
        c.Bounds = Outwards(position.X - margin, position.Y - margin, position.X + size.X + margin, position.Y + h + margin);
    }

    private ref Command Next()
    {
        if (!_open) throw new InvalidOperationException("Begin a batch before drawing.");
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[_commandCount++];
    }

    /// <summary>
    /// Clears to the background and sends the frame to the device through the sprite batch, batch by
    /// batch, in the order written; with a <paramref name="ground"/>, the frame's ground comes first (from
    /// its kept picture while that shows it) and the rest is drawn over it.
    /// </summary>
    /// <param name="fonts">Held while a text line is drawn: drawing may render new glyphs into the font systems.</param>
    public void Replay(SpriteBatch sprites, Lock fonts, GroundLayer? ground = null)
    {
        if (_open) throw new InvalidOperationException("The frame has a batch that was not ended.");
        if (NewText) RenderGlyphs(sprites.GraphicsDevice, fonts);
        if (ground is not null && ground.DrawGround(this, sprites, fonts))
        {
            ReplayBatches(sprites, fonts, GroundEnd, skipPromoted: true);
            return;
        }

        sprites.GraphicsDevice.Clear(Background);
        ReplayBatches(sprites, fonts, 0, skipPromoted: false);
    }

    private GlyphPass? _glyphs;

    /// <summary>
    /// Renders every glyph the frame's text needs before anything is drawn. A glyph rendered between two
    /// draws is written into a font texture a queued draw still reads, and the driver first finishes that
    /// draw: one wait per new glyph.
    /// </summary>
    private void RenderGlyphs(GraphicsDevice device, Lock fonts)
    {
        _glyphs ??= new GlyphPass(device);
        lock (fonts)
        {
            foreach (ref readonly var c in Commands)
            {
                if (c.Font is { } font) font.DrawText(_glyphs, c.Text, c.Position, c.Color, effect: Effect(c), effectAmount: c.Stroke);
            }
        }
    }

    private static FontSystemEffect Effect(in Command c) => c.Stroke > 0 ? FontSystemEffect.Stroked : FontSystemEffect.None;

    /// <summary>Takes the glyphs of a text line and draws nothing.</summary>
    private sealed class GlyphPass(GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, XColor color, float rotation, Vector2 scale, float depth)
        {
        }
    }

    private void ReplayBatches(SpriteBatch sprites, Lock fonts, int first, bool skipPromoted)
    {
        var device = sprites.GraphicsDevice;
        for (var b = first; b < _batchCount; b++)
        {
            ref readonly var batch = ref _batches[b];
            device.ScissorRectangle = batch.Scissor;
            sprites.Begin(SpriteSortMode.Deferred, batch.Blend, batch.Sampler, null, batch.Rasterizer);
            for (var i = batch.First; i < batch.End; i++)
            {
                ref readonly var c = ref _commands[i];
                if (skipPromoted && c.Promoted) continue;
                if (c.Font is { } font)
                {
                    lock (fonts) font.DrawText(sprites, c.Text, c.Position, c.Color, effect: Effect(c), effectAmount: c.Stroke);
                }
                else
                {
                    sprites.Draw(c.Texture, c.Position, c.Source, c.Color, c.Rotation, c.Origin, c.Scale, c.Effects, 0f);
                }
            }

            sprites.End();
        }
    }
}
