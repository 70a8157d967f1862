using System.Numerics;

namespace Keyfall.Engine;

/// <summary>An axis-aligned box for hit tests, sized in its object's local units.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>The box in world space (scale applied; rotation is not used by the game).</summary>
    public (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            var c = Transform.TransformPoint(new Vector3(Offset, 0));
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2f;
            var centre = new Vector2(c.X, c.Y);
            return (centre - half, centre + half);
        }
    }
}

public struct RaycastHit2D
{
    public BoxCollider2D Collider;
    /// <summary>0 at the segment's start, 1 at its end.</summary>
    public float Fraction;
    public Vector2 Point;
}

/// <summary>Segment casts against the boxes of chosen layers.</summary>
public sealed class Physics2D
{
    private readonly GameEngine _engine;
    private readonly List<BoxCollider2D> _scratch = new(64);

    internal Physics2D(GameEngine engine) => _engine = engine;

    /// <summary>
    /// Every active box on the layers of <paramref name="layerMask"/> that the segment from a to b touches,
    /// nearest first, into <paramref name="results"/> (cleared first). Allocates nothing.
    /// </summary>
    public int LinecastAll(Vector2 a, Vector2 b, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        _scratch.Clear();
        _engine.CollectColliders(_scratch);
        foreach (var box in _scratch)
        {
            if (!box.IsActiveAndEnabled || (layerMask & (1 << box.GameObject.Layer)) == 0) continue;
            var (min, max) = box.WorldBounds;
            if (SegmentHitsBox(a, b, min, max, out var f))
                results.Add(new RaycastHit2D { Collider = box, Fraction = f, Point = a + (b - a) * f });
        }
        results.Sort(static (x, y) => x.Fraction.CompareTo(y.Fraction));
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
