/*
 * Wraps a headless host so that UI tests can speak in canvas units and have each finger action
 * processed before the call returns. The constructor provides the game's services, builds the
 * canvas and runs a frame, after which tests hang their widgets under Root.
 */
using System.Numerics;
using Keyfall.App;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

/// <summary>A headless engine with one canvas, and fingers placed in canvas units.</summary>
internal sealed class UITestRig
{
    public UITestRig(Vector2? screen = null)
    {
        Host = new HeadlessHost(screen: screen);
        KeyfallGame.ProvideServices(Host.Engine);
        Root = UIBuilder.Canvas("Canvas");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UIRect Root { get; }
    public UIEventSystem Events => UIEventSystem.Instance;

    /// <summary>
    /// Canvas units have their origin at the screen's centre, so the point is scaled first and then
    /// shifted by half the screen; (0, 0) lands in the middle.
    /// </summary>
    public Vector2 ToScreen(Vector2 canvas)
    {
        var screen = Host.Engine.ScreenSize;
        return canvas * Canvas.ScaleFactor(screen) + screen / 2f;
    }

    public void Press(Vector2 canvas, int finger = 0)
    {
        Host.Press(finger, ToScreen(canvas));
        Host.Step();
    }

    public void Move(Vector2 canvas, int finger = 0)
    {
        Host.Move(finger, ToScreen(canvas));
        Host.Step();
    }

    public void Release(int finger = 0)
    {
        Host.Release(finger);
        Host.Step();
    }

    /// <summary>
    /// The tolerance is a radius around the expected point, not a limit per axis.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the finger down before it sees it
    /// lifted.
    /// </summary>
    public void Tap(Vector2 canvas, int finger = 0)
    {
        Press(canvas, finger);
        Release(finger);
    }
}
