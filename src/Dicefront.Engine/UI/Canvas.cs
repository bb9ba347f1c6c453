namespace Dicefront.Engine;

/// <summary>
/// The root of a UI tree on the 1080 × 1920 reference canvas. Canvases draw over the world in
/// <see cref="SortOrder"/>; within a canvas, later siblings draw over earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int SortOrder { get; set; }

    public static Rect ScreenRect => new(0, 0, ReferenceWidth, ReferenceHeight);
}
