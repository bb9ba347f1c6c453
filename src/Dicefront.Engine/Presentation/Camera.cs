using System.Numerics;

namespace Dicefront.Engine;

/// <summary>
/// The world camera: its object's position is the centre of the view and <see cref="OrthographicSize"/>
/// is half the view's height in world units (the width follows from the 9:16 canvas). A
/// <see cref="CameraShake"/> on the same object moves the view by its offset.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 26f;

    /// <summary>Colour behind the world.</summary>
    public Color Background { get; set; } = new(0.09f, 0.1f, 0.16f);

    /// <summary>Canvas width over height (1080 / 1920).</summary>
    public const float Aspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    /// <summary>The world point at the centre of the view.</summary>
    public Vector2 Center => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Height of the view in world units.</summary>
    public float ViewHeight => OrthographicSize * 2f;

    /// <summary>Width of the view in world units.</summary>
    public float ViewWidth => ViewHeight * Aspect;

    /// <summary>A world point in canvas units (y up), for UI placed over world objects.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        if (OrthographicSize <= 0f) return Vector2.Zero;
        var scale = Canvas.ReferenceHeight / ViewHeight;
        var c = Center;
        return new Vector2(
            Canvas.ReferenceWidth / 2f + (world.X - c.X) * scale,
            Canvas.ReferenceHeight / 2f + (world.Y - c.Y) * scale);
    }

    /// <summary>A canvas point (y up) in world units on the camera's plane.</summary>
    public Vector3 CanvasToWorld(Vector2 canvas)
    {
        if (OrthographicSize <= 0f) return Vector3.Zero;
        var scale = ViewHeight / Canvas.ReferenceHeight;
        var c = Center;
        return new Vector3(
            c.X + (canvas.X - Canvas.ReferenceWidth / 2f) * scale,
            c.Y + (canvas.Y - Canvas.ReferenceHeight / 2f) * scale,
            0f);
    }
}
