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
/// </summary>
public sealed class DrawList
{
    private struct Batch
    {
        public BlendState Blend;
        public SamplerState Sampler;
        public RasterizerState Rasterizer;
        public Rectangle Scissor;
        public int First;
        public int End;
    }

    private struct Command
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
    }

    private Batch[] _batches = new Batch[16];
    private Command[] _commands = new Command[4096];
    private int _batchCount;
    private int _commandCount;
    private bool _open;

    /// <summary>The colour the frame starts from (the camera's background).</summary>
    public XColor Background { get; set; }

    /// <summary>The back buffer size the frame was laid out for.</summary>
    public Point Size { get; set; }

    /// <summary>Which state of the world the frame shows (a count the host keeps).</summary>
    public long State { get; set; }

    /// <summary>Quads and text lines written.</summary>
    public int Count => _commandCount;

    public int BatchCount => _batchCount;

    public bool IsOpen => _open;

    public void Clear()
    {
        // drop the references, so a texture or a text of a past scene is not kept alive by an old frame
        Array.Clear(_commands, 0, _commandCount);
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
        _commandCount = 0;
        _open = false;
    }

    public void Begin(BlendState blend, SamplerState sampler, RasterizerState rasterizer, Rectangle scissor)
    {
        if (_open) throw new InvalidOperationException("End the batch before beginning another.");
        // a batch in the same states as the one just ended goes on with it: the same quads in the same
        // order, one draw fewer where the texture carries over
        if (_batchCount > 0)
        {
            ref var last = ref _batches[_batchCount - 1];
            if (ReferenceEquals(last.Blend, blend) && ReferenceEquals(last.Sampler, sampler) && ReferenceEquals(last.Rasterizer, rasterizer) && last.Scissor == scissor)
            {
                _open = true;
                return;
            }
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
    }

    /// <param name="stroke">The baked dark rim's width, 0 for plain text.</param>
    public void Text(SpriteFontBase font, string text, Vector2 position, XColor color, int stroke)
    {
        ref var c = ref Next();
        c.Font = font;
        c.Text = text;
        c.Position = position;
        c.Color = color;
        c.Stroke = stroke;
    }

    private ref Command Next()
    {
        if (!_open) throw new InvalidOperationException("Begin a batch before drawing.");
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[_commandCount++];
    }

    /// <summary>Sends the frame to the device through the sprite batch, batch by batch, in the order written.</summary>
    /// <param name="fonts">Held while a text line is drawn: drawing may render new glyphs into the font systems.</param>
    public void Replay(SpriteBatch sprites, Lock fonts)
    {
        if (_open) throw new InvalidOperationException("The frame has a batch that was not ended.");
        var device = sprites.GraphicsDevice;
        for (var b = 0; b < _batchCount; b++)
        {
            ref readonly var batch = ref _batches[b];
            device.ScissorRectangle = batch.Scissor;
            sprites.Begin(SpriteSortMode.Deferred, batch.Blend, batch.Sampler, null, batch.Rasterizer);
            for (var i = batch.First; i < batch.End; i++)
            {
                ref readonly var c = ref _commands[i];
                if (c.Font is { } font)
                {
                    lock (fonts)
                    {
                        if (c.Stroke > 0)
                        {
                            font.DrawText(sprites, c.Text, c.Position, c.Color, 0f, Vector2.Zero, null, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, c.Stroke);
                        }
                        else
                        {
                            font.DrawText(sprites, c.Text, c.Position, c.Color);
                        }
                    }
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
