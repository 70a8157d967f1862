/*
 * Derives world position, rotation and scale from local values by walking up the parent chain on
 * each read, so nothing is cached and a change to a parent shows at once in its children. Matrices
 * cover X, Y and the rotation, while Z is kept apart and added along the chain. SetParent keeps
 * three things in step: the parent's child list, the scene's root list and Parent itself. It then
 * recomputes the local values if the world placement is to stay.
 */
using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Position, scale and rotation (about the view axis, degrees) relative to a parent.
/// World values are derived on demand from the parent chain; hierarchies here are shallow.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }

    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => _localRotation = value.Z;
    }

    /// <summary>
    /// Points are row vectors, so the leftmost matrix applies first: scale, then rotation, then
    /// translation. With scale 2, rotation 90 and position (5, 0), the point (1, 0) becomes (2, 0),
    /// then (0, 2), then (5, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), Parent.WorldMatrix);
            // Z is added without the parent's scale, and InverseTransformPoint subtracts it the
            // same way, so the getter and the setter agree.
            return new Vector3(p, _localPosition.Z + Parent.Position.Z);
        }
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            _localPosition = Parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Rotation in world space (degrees).</summary>
    public float Rotation => Parent is null ? _localRotation : _localRotation + Parent.Rotation;

    /// <summary>World scale, ignoring rotation's shear (as 2D hierarchies here never shear).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(p, local.Z + Position.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - Position.Z);
    }

    public void Translate(Vector3 delta) => _localPosition += delta;

    public void Rotate(float degrees) => _localRotation += degrees;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is caught
        // too. It runs before anything is changed, so a throw leaves the tree as it was.
        for (var p = newParent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        // World values depend on the parent chain, so they must be read before Parent is replaced.
        var worldPos = Position;
        var worldScale = LossyScale;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;

        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);

        Parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            GameObject.MoveToScene(newParent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            // No parent counts as scale one and rotation zero. A world scale of 4 moved under a
            // parent with scale 2 gets a local scale of 2.
            var ps = newParent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localRotation = worldRot - (newParent?.Rotation ?? 0f);
            // The setter converts through the new Parent, so this has to come after the relinking.
            Position = worldPos;
        }

        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A parent scale of zero has no inverse, so the world value is kept as the local one instead
    /// of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Looks at direct children and returns the first exact match in sibling order, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// Uses the parent's child list, else the scene's root list, and gives 0 when there is neither.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { GameObject.Scene?.MoveRoot(GameObject, index); return; }
        Parent._children.Remove(this);
        // The clamp uses the count after removal, so int.MaxValue from SetAsLastSibling means the
        // end of the list.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Cuts the link upwards and leaves _children as it is.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = null;
    }
}
