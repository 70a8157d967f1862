using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Position, scale and rotation (about the view axis, degrees) relative to a parent.
/// World values are derived on demand from the parent chain; hierarchies here are shallow.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Vector3 m_localScale = Vector3.One;
    private float m_localRotation;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public int childCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> children => m_children;

    public Vector3 localPosition { get => m_localPosition; set => m_localPosition = value; }
    public Vector3 localScale { get => m_localScale; set => m_localScale = value; }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float localRotation { get => m_localRotation; set => m_localRotation = value; }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, m_localRotation);
        set => m_localRotation = value.Z;
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(m_localScale.X, m_localScale.Y)
        * Matrix3x2.CreateRotation(m_localRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(m_localPosition.X, m_localPosition.Y);

    public Matrix3x2 WorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Vector3 position
    {
        get
        {
            if (parent is null) return m_localPosition;
            var p = Vector2.Transform(new Vector2(m_localPosition.X, m_localPosition.Y), parent.WorldMatrix);
            return new Vector3(p, m_localPosition.Z + parent.position.Z);
        }
        set
        {
            if (parent is null) { m_localPosition = value; return; }
            m_localPosition = parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Rotation in world space (degrees).</summary>
    public float rotation => parent is null ? m_localRotation : m_localRotation + parent.rotation;

    /// <summary>World scale, ignoring rotation's shear (as 2D hierarchies here never shear).</summary>
    public Vector3 lossyScale => parent is null ? m_localScale : m_localScale * parent.lossyScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(p, local.Z + position.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - position.Z);
    }

    public void Translate(Vector3 delta) => m_localPosition += delta;

    public void Rotate(float degrees) => m_localRotation += degrees;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        var worldPos = position;
        var worldScale = lossyScale;
        var worldRot = rotation;
        var wasActive = gameObject.activeInHierarchy;

        if (parent is not null) parent.m_children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);

        parent = newParent;
        if (newParent is not null)
        {
            newParent.m_children.Add(this);
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else gameObject.scene?.AddRoot(gameObject);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            m_localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            m_localRotation = worldRot - (newParent?.rotation ?? 0f);
            position = worldPos;
        }

        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public Transform? Find(string childName)
    {
        foreach (var c in m_children)
            if (c.name == childName) return c;
        return null;
    }

    public int GetSiblingIndex() => parent?.m_children.IndexOf(this) ?? gameObject.scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { gameObject.scene?.MoveRoot(gameObject, index); return; }
        parent.m_children.Remove(this);
        parent.m_children.Insert(Math.Clamp(index, 0, parent.m_children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachForDestroy()
    {
        if (parent is not null) parent.m_children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);
        parent = null;
    }
}
