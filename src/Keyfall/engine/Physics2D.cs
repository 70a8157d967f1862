using System.Numerics;

namespace Keyfall.Engine;

/// <summary>An axis-aligned box for hit tests, sized in its object's local units.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>The box in world space (scale applied; rotation is not used by the game).</summary>
    public (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(new Vector3(offset, 0));
            var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) / 2f;
            var centre = new Vector2(c.X, c.Y);
            return (centre - half, centre + half);
        }
    }
}

public struct RaycastHit2D
{
    public BoxCollider2D collider;
    /// <summary>0 at the segment's start, 1 at its end.</summary>
    public float fraction;
    public Vector2 point;
}

/// <summary>Segment casts against the boxes of chosen layers.</summary>
public sealed class Physics2D
{
    private readonly GameEngine m_engine;
    private readonly List<BoxCollider2D> m_scratch = new(64);

    internal Physics2D(GameEngine engine) => m_engine = engine;

    /// <summary>
    /// Every active box on the layers of <paramref name="layerMask"/> that the segment from a to b touches,
    /// nearest first, into <paramref name="results"/> (cleared first). Allocates nothing.
    /// </summary>
    public int LinecastAll(Vector2 a, Vector2 b, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        m_scratch.Clear();
        m_engine.CollectColliders(m_scratch);
        foreach (var box in m_scratch)
        {
            if (!box.isActiveAndEnabled || (layerMask & (1 << box.gameObject.layer)) == 0) continue;
            var (min, max) = box.WorldBounds;
            if (SegmentHitsBox(a, b, min, max, out var f))
                results.Add(new RaycastHit2D { collider = box, fraction = f, point = a + (b - a) * f });
        }
        results.Sort(static (x, y) => x.fraction.CompareTo(y.fraction));
        return results.Count;
    }

    /// <summary>Slab test; a segment that starts inside the box hits at fraction 0.</summary>
    public static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max, out float fraction)
    {
        var tmin = 0f;
        var tmax = 1f;
        var d = b - a;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? a.X : a.Y;
            var dir = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi) { fraction = 0; return false; }
                continue;
            }
            var t1 = (lo - o) / dir;
            var t2 = (hi - o) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { fraction = 0; return false; }
        }
        fraction = tmin;
        return true;
    }
}
