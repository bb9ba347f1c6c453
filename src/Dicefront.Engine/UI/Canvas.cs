namespace Dicefront.Engine;

/// <summary>
/// The root of a UI tree on the 1080 × 1920 reference canvas. Canvases draw over the world in
/// <see cref="SortOrder"/>; within a canvas, later siblings draw over earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the reference canvas in UI units.</summary>
    public const float ReferenceWidth = 1080f;
    /// <summary>Height of the reference canvas in UI units.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases draw, and take pointers, in this order (higher on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>The whole reference canvas.</summary>
    public static Rect ScreenRect => new(0, 0, ReferenceWidth, ReferenceHeight);
}
