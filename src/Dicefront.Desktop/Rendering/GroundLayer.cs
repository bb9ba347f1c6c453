using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// Keeps a picture of the frames' ground (the board and its few hundred tiles, and the interface parts
/// that hold still) and starts each frame with one opaque copy of it while the ground stays the same.
/// A software renderer pays for every blended pixel of every layer, so this takes several whole layers
/// off the frame. A ground that changed is drawn on the frame as before once it has held still for a
/// frame, and read back from it: the kept picture is the very pixels a frame drawn directly has. While
/// the ground changes from frame to frame, frames are drawn directly.
/// </summary>
public sealed class GroundLayer : IDisposable
{
    private DrawList _current = new();
    private DrawList _last = new();
    private readonly DrawList _kept = new();
    private Texture2D? _picture;
    private XColor[] _pixels = [];
    private bool _valid;

    /// <summary>How many times the kept picture was taken anew.</summary>
    public int Redraws { get; private set; }

    /// <summary>Frames that started from the kept ground.</summary>
    public long Kept { get; private set; }

    /// <summary>
    /// Clears the frame and draws its ground (from the kept picture, or anew and then kept); false when
    /// the frame is to be drawn directly, with nothing drawn yet.
    /// </summary>
    internal bool DrawGround(DrawList frame, SpriteBatch sprites, Lock fonts)
    {
        frame.CopyGroundTo(_current);
        if (_current.Count == 0) return false;
        if (_valid && _current.SameDrawing(_kept))
        {
            sprites.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, RasterizerState.CullNone);
            sprites.Draw(_picture, Vector2.Zero, XColor.White);
            sprites.End();
            Kept++;
            return true;
        }

        // a ground that changed is kept once it holds still for a frame
        var held = _current.SameDrawing(_last);
        (_last, _current) = (_current, _last);
        if (!held) return false;

        // the picture is read back from the frame itself: only when the frame is the back buffer's size
        var device = sprites.GraphicsDevice;
        var (w, h) = (frame.Size.X, frame.Size.Y);
        var pp = device.PresentationParameters;
        if (w <= 0 || h <= 0 || pp.BackBufferWidth != w || pp.BackBufferHeight != h) return false;
        _last.Replay(sprites, fonts);
        if (_pixels.Length != w * h) _pixels = new XColor[w * h];
        device.GetBackBufferData(_pixels);
        if (_picture is null || _picture.Width != w || _picture.Height != h)
        {
            _picture?.Dispose();
            _picture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }

        _picture.SetData(_pixels);
        _last.CopyGroundTo(_kept);
        _valid = true;
        Redraws++;
        Kept++;
        return true;
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _picture = null;
        _valid = false;
    }
}
