using Dicefront.Desktop.Host;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// Where the world camera looks, in window pixels: the scene's <see cref="Camera"/> (with its
/// shake offset) or, without one, the default framing of the 12 × 19 board.
/// </summary>
public readonly struct CameraView
{
    /// <summary>
    /// Default framing, for scenes without a camera of their own: the board's bounds land on the
    /// board's place on the canvas, between the top bar and the squad panel.
    /// </summary>
    public static readonly (float X, float Y, float OrthographicSize) Default = BoardFraming();

    private static (float, float, float) BoardFraming()
    {
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        var view = BoardGeometry.CanvasViewport;
        var unitsPerCanvas = (top - bottom) / view.Height;
        var centerX = (left + right) / 2f - (view.Center.X - Canvas.ReferenceWidth / 2f) * unitsPerCanvas;
        var centerY = (bottom + top) / 2f - (view.Center.Y - Canvas.ReferenceHeight / 2f) * unitsPerCanvas;
        return (centerX, centerY, Canvas.ReferenceHeight / 2f * unitsPerCanvas);
    }

    public CameraView(float centerX, float centerY, float orthographicSize, Letterbox box, Color background)
    {
        CenterX = centerX;
        CenterY = centerY;
        OrthographicSize = orthographicSize <= 0f ? Default.OrthographicSize : orthographicSize;
        Box = box;
        Background = background;
        PixelsPerUnit = box.Height / (2f * OrthographicSize);
    }

    public float CenterX { get; }
    public float CenterY { get; }
    public float OrthographicSize { get; }
    public Letterbox Box { get; }
    public Color Background { get; }
    public float PixelsPerUnit { get; }

    public static CameraView From(World world, Letterbox box)
    {
        var cam = world.FindObjectOfType<Camera>();
        // The shake on the camera itself, or the scene's shake when the camera has none.
        var shake = cam?.GetComponent<CameraShake>() ?? world.FindObjectOfType<CameraShake>();
        var offset = shake?.Offset ?? System.Numerics.Vector2.Zero;
        if (cam is null)
        {
            return new CameraView(Default.X + offset.X, Default.Y + offset.Y, Default.OrthographicSize, box, new Color(0.09f, 0.1f, 0.16f));
        }

        var c = cam.Center + offset;

        return new CameraView(c.X, c.Y, cam.OrthographicSize, box, cam.Background);
    }

    public XVector2 ToWindow(float x, float y) =>
        new(Box.X + Box.Width / 2f + (x - CenterX) * PixelsPerUnit, Box.Y + Box.Height / 2f - (y - CenterY) * PixelsPerUnit);

    public XVector2 ToWindow(System.Numerics.Vector2 p) => ToWindow(p.X, p.Y);
}
