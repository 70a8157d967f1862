using System.Numerics;
using Keyfall.Engine;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>
/// The window: feeds input and frame time into the engine and draws what the scene objects hold.
/// </summary>
internal sealed class DesktopHost
{
    private const int MouseFinger = 0;
    private const int KeyFingerBase = 100;
    // Held down, these repeat into the frame's keys (editing and moving through lists).
    private static readonly KeyboardKey[] s_repeatKeys =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    };

    private readonly Options m_options;
    private readonly FrameInput m_input = new();
    private readonly Vector2[] m_keyPoints = new Vector2[4];
    private readonly bool[] m_keyHeld = new bool[4];
    private readonly KeyboardKey[] m_heldKey = new KeyboardKey[4];
    private Vector2 m_lastMouse;
    private bool m_mouseDown;
    private bool m_focused = true;
    private bool m_fullscreen;
    private Rectangle m_view;

    public DesktopHost(Options options) => m_options = options;

    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "Keyfall needs a graphical display, and none is set (DISPLAY is empty). Run it on a desktop, or under Xvfb (xvfb-run).";
        // A local display ":N" has a socket; a remote one (host:N) is left to the window system to judge.
        if (display.StartsWith(':'))
        {
            var num = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{num}") && !Directory.Exists($"/tmp/.X11-unix/X{num}") && !SocketExists($"/tmp/.X11-unix/X{num}"))
                return $"Keyfall cannot reach the display {display}: no X server is listening there.";
        }
        return null;
    }

    private static bool SocketExists(string path)
    {
        try { return new FileInfo(path).Exists || File.GetAttributes(path) != 0; }
        catch { return false; }
    }

    public int Run(Func<GameEngine, IGameBootstrap> makeGame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(m_options.Width, m_options.Height, "Keyfall");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Keyfall could not open its window on this display.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Raylib.SetWindowMinSize(270, 480);
        var monitor = Raylib.GetCurrentMonitor();
        Screen.refreshRate = Math.Max(30, Raylib.GetMonitorRefreshRate(monitor));

        var fonts = new Fonts();
        var renderer = new Renderer(fonts);
        var engine = new GameEngine(new SystemClock(), m_options.DataDir);
        engine.Window.DisplayRefreshRate = Screen.refreshRate;
        engine.ClipboardText = static () => Raylib.GetClipboardText_();
        // Widths at one large size, scaled: a text measured once reads the same at every size it is drawn.
        engine.MeasureText = (text, size, weight) =>
            Raylib.MeasureTextEx(fonts.Get(weight, 64f), text, 64f, 0.64f).X * size / 64f;
        var game = makeGame(engine);
        var fps = 0;
        var screenshotDone = false;
        var exit = 0;

        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose()) m_input.QuitRequested = true;
                // 0 leaves the frames unpaced.
                var target = engine.Window.UnlimitedFrames ? 0 : Math.Max(30, engine.Time.targetFrameRate);
                if (target != fps) { Raylib.SetTargetFPS(target); fps = target; }
                if (engine.Window.Fullscreen != m_fullscreen)
                {
                    // Borderless over the whole display; toggled back, the window returns to its place and size.
                    Raylib.ToggleBorderlessWindowed();
                    m_fullscreen = engine.Window.Fullscreen;
                }

                var view = FitView();
                engine.ScreenSize = new Vector2(view.Width, view.Height);
                ReadInput(engine, view);
                engine.Frame(m_input);
                m_input.Clear();

                Raylib.BeginDrawing();
                renderer.Draw(engine, view);
                var shoot = m_options.ScreenshotFile is not null && !screenshotDone && engine.Time.time >= m_options.ScreenshotAfterSeconds;
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Directory.CreateDirectory(Path.GetDirectoryName(m_options.ScreenshotFile!)!);
                    var ok = Raylib.ExportImage(img, m_options.ScreenshotFile!);
                    Raylib.UnloadImage(img);
                    screenshotDone = true;
                    if (!ok) { Console.Error.WriteLine("Could not write the screenshot " + m_options.ScreenshotFile); exit = 1; }
                }
                Raylib.EndDrawing();
                if (m_options.ReportStartup && engine.Scenes.activeScene.buildIndex == 1)
                {
                    var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    Console.WriteLine($"startup-ms {since.TotalMilliseconds:F0}");
                    break;
                }
                if (shoot || engine.QuitRequested) break;
            }
        }
        finally
        {
            engine.Shutdown();
            game.Dispose();
            // GPU resources go before the context does.
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private bool Pressed(Key key)
    {
        var keys = m_input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == key) return true;
        return false;
    }

    /// <summary>The view for this frame; a minimised (empty) window keeps the last one, so nothing is laid out at size zero.</summary>
    private Rectangle FitView()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (Raylib.IsWindowMinimized() || w <= 0 || h <= 0)
            return m_view.Width > 0 ? m_view : new Rectangle(0, 0, m_options.Width, m_options.Height);
        var (x, y, vw, vh) = ViewFit.Fit(w, h);
        m_view = new Rectangle(x, y, vw, vh);
        return m_view;
    }

    private void ReadInput(GameEngine engine, Rectangle view)
    {
        Vector2 ToGame(Vector2 window) => new(window.X - view.X, view.Height - (window.Y - view.Y));

        var focused = Raylib.IsWindowFocused();
        if (focused != m_focused) { m_focused = focused; m_input.FocusChanged = focused; }
        // Every key that went down (a tap shorter than a frame included), then the held ones that repeat,
        // then the typed characters. Escape and Backspace going down are the back key.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            m_input.KeysPressed.Add((Key)k);
            if ((Key)k is Key.Escape or Key.Backspace) m_input.BackPressed = true;
        }
        for (var i = 0; i < s_repeatKeys.Length; i++)
            if (Raylib.IsKeyPressedRepeat(s_repeatKeys[i])) m_input.KeysPressed.Add((Key)s_repeatKeys[i]);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) m_input.Chars.Add(c);
        m_input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        m_input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        m_input.Wheel = Raylib.GetMouseWheelMove();

        var mouse = ToGame(Raylib.GetMousePosition());
        m_input.Pointer = mouse.X >= 0 && mouse.Y >= 0 && mouse.X <= view.Width && mouse.Y <= view.Height ? mouse : null;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            m_mouseDown = true;
            m_input.Touches.Add(new Touch(MouseFinger, mouse, TouchPhase.Began));
        }
        else if (m_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            m_mouseDown = false;
            m_input.Touches.Add(new Touch(MouseFinger, mouse, TouchPhase.Ended, mouse - m_lastMouse));
        }
        else if (m_mouseDown)
        {
            var delta = mouse - m_lastMouse;
            m_input.Touches.Add(new Touch(MouseFinger, mouse, delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, delta));
        }
        if (m_mouseDown && !focused)
        {
            // Focus lost mid-press: the finger is cancelled, never left stuck down.
            m_mouseDown = false;
            m_input.Touches.Add(new Touch(MouseFinger, mouse, TouchPhase.Canceled));
        }
        m_lastMouse = mouse;

        var columns = engine.Window.ColumnKeys;
        for (var c = 0; c < m_keyHeld.Length; c++)
        {
            // A key rebound while held is released as the key it went down as.
            var key = m_keyHeld[c] ? m_heldKey[c] : (KeyboardKey)columns[c];
            var id = KeyFingerBase + c;
            // A tap shorter than a frame is down and up again by the time the frame reads the keys: the
            // queue of pressed keys still has it, and it is a press of its own (lifted the next frame).
            if (!m_keyHeld[c] && (Raylib.IsKeyPressed(key) || Pressed(columns[c])))
            {
                // Without a board there is no row to play: the key is no finger at all.
                m_keyHeld[c] = engine.Input.textCapture is null && engine.TryKeyPointForColumn(c, out m_keyPoints[c]);
                m_heldKey[c] = key;
                if (m_keyHeld[c]) m_input.Touches.Add(new Touch(id, m_keyPoints[c], TouchPhase.Began));
            }
            else if (!m_keyHeld[c]) continue;
            else if (!Raylib.IsKeyDown(key))
            {
                m_keyHeld[c] = false;
                m_input.Touches.Add(new Touch(id, m_keyPoints[c], TouchPhase.Ended));
            }
            else if (Raylib.IsKeyDown(key)) m_input.Touches.Add(new Touch(id, m_keyPoints[c], TouchPhase.Stationary));
        }
    }
}
