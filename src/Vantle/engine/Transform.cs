using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Place of a scene object in the hierarchy: local position, rotation (degrees about the view
/// axis) and scale relative to its parent, and the world values derived from them.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Vector2 LocalPosition { get; set; }

    /// <summary>Rotation in degrees, counter-clockwise, about the axis pointing out of the screen.</summary>
    public float LocalRotation { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    public Transform GetChild(int index) => _children[index];

    public Vector2 WorldPosition
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float WorldRotation => Parent is null ? LocalRotation : Parent.WorldRotation + LocalRotation;

    public Vector2 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * LocalScale;
        var rotated = Rotate(scaled, LocalRotation);
        var inParent = LocalPosition + rotated;
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Rotate(inParent - LocalPosition, -LocalRotation);
        return new Vector2(
            LocalScale.X == 0 ? 0 : unrotated.X / LocalScale.X,
            LocalScale.Y == 0 ? 0 : unrotated.Y / LocalScale.Y);
    }

    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.Scene.OnReparented(SceneObject, parent is null);
        SceneObject.PropagateActiveChange(wasActive);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }
}
