namespace Dicefront.Desktop.Host;

/// <summary>
/// Fits the 1080 × 1920 canvas (9:16) into a window of any size, centred with bars on the
/// longer side, and converts window pixels to canvas units and back.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, float Scale)
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0, 0f);
        }

        var scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        var width = Math.Max(1, (int)MathF.Round(CanvasWidth * scale));
        var height = Math.Max(1, (int)MathF.Round(CanvasHeight * scale));
        width = Math.Min(width, windowWidth);
        height = Math.Min(height, windowHeight);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, scale);
    }

    /// <summary>Window pixel → canvas units (origin bottom-left, y up, as the UI models use).</summary>
    public System.Numerics.Vector2 WindowToCanvas(float px, float py)
    {
        if (Scale <= 0f)
        {
            return System.Numerics.Vector2.Zero;
        }

        var cx = (px - X) / Scale;
        var cy = CanvasHeight - (py - Y) / Scale;
        return new System.Numerics.Vector2(cx, cy);
    }

    /// <summary>Canvas units (origin bottom-left, y up) → window pixel.</summary>
    public System.Numerics.Vector2 CanvasToWindow(float cx, float cy) =>
        new(X + cx * Scale, Y + (CanvasHeight - cy) * Scale);

    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;
}
