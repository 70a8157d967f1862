using System.Numerics;

namespace Keyfall.Engine;

/// <summary>The orthographic camera of the world: half the view height in world units, centred on a position.</summary>
public sealed class Camera
{
    public float OrthographicSize = 3.6f;
    public Vector2 Position;
    public Color BackgroundColor = Color.FromHex("#101428");

    public float Aspect(Vector2 screen) => screen.Y <= 0 ? 1f : screen.X / screen.Y;

    /// <summary>Half the view width in world units for this screen.</summary>
    public float HalfWidth(Vector2 screen) => OrthographicSize * Aspect(screen);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel(Vector2 screen) => screen.Y <= 0 ? 0f : OrthographicSize * 2f / screen.Y;

    /// <summary>Screen pixels (origin bottom-left, y up) to world units.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screenPoint, Vector2 screen)
    {
        var u = UnitsPerPixel(screen);
        return new Vector2(Position.X + (screenPoint.X - screen.X / 2f) * u, Position.Y + (screenPoint.Y - screen.Y / 2f) * u);
    }

    public Vector2 WorldToScreenPoint(Vector2 world, Vector2 screen)
    {
        var u = UnitsPerPixel(screen);
        if (u <= 0) return Vector2.Zero;
        return new Vector2((world.X - Position.X) / u + screen.X / 2f, (world.Y - Position.Y) / u + screen.Y / 2f);
    }
}
