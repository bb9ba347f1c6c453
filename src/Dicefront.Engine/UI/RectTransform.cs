using System.Numerics;

namespace Dicefront.Engine;

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (0..1 of the parent), a pivot (0..1 of
/// itself), the pivot's offset from the anchors and the size beyond the anchors' span. With equal anchors
/// the size is simply <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, as a fraction of the parent.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, as a fraction of the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element that its position places, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>The size beyond the anchors' span.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors both corners at one point of the parent.</summary>
    public RectTransform Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the whole parent with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Sets position and size, keeping the anchors.</summary>
    public RectTransform Place(Vector2 position, Vector2 size)
    {
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The parent's layout, or null.</summary>
    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The element's rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect;
            var pr = parent is null ? Canvas.ScreenRect : parent.CanvasRect;
            var aMin = pr.Min + pr.Size * AnchorMin;
            var aMax = pr.Min + pr.Size * AnchorMax;
            var size = aMax - aMin + SizeDelta;
            var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var min = pivotPoint - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var r = CanvasRect;
            return r.Min + r.Size * Pivot;
        }
        set
        {
            var delta = value - CanvasPosition;
            AnchoredPosition += delta;
        }
    }
}
