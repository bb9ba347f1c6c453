using System.Numerics;

namespace Dicefront.Engine;

/// <summary>Position, rotation (degrees about z) and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject GameObject => _owner;
    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Rotation in degrees about the view axis, relative to the parent.</summary>
    public float LocalRotation { get; set; }

    /// <summary>The parent's transform, or null at the root.</summary>
    public Transform? Parent => ParentTransform;

    // the parent object's transform, kept by SceneObject whenever its parent changes
    internal Transform? ParentTransform;

    /// <summary>World position: the parent's position plus the local offset scaled by the parent.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent;
            if (p is null) return LocalPosition;
            var (position, scale) = p.WorldPlacement();
            return position + LocalPosition * scale;
        }
        set
        {
            var p = Parent;
            if (p is null) { LocalPosition = value; return; }
            var (position, s) = p.WorldPlacement();
            var d = value - position;
            LocalPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
        }
    }

    /// <summary>The scale in the world: the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p is null ? LocalScale : LocalScale * p.WorldPlacement().Scale;
        }
    }

    // Position and lossy scale in one walk up the parents, with the very same arithmetic as asking for
    // each on its own (which walked the parents again at every level)
    private (Vector3 Position, Vector3 Scale) WorldPlacement()
    {
        var p = Parent;
        if (p is null) return (LocalPosition, LocalScale);
        var (position, scale) = p.WorldPlacement();
        return (position + LocalPosition * scale, LocalScale * scale);
    }

    internal void Reset()
    {
        LocalPosition = default;
        LocalScale = Vector3.One;
        LocalRotation = 0f;
    }

    /// <summary>Moves the object by an offset in its parent's space.</summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;
}
