using System.Numerics;
using Keyfall.Engine;
using Keyfall.Services;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>
/// The window: feeds input and frame time into the engine and draws what the scene objects hold.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Pixels over physical inches of the monitor; 0 (unknown) when it reports no size.</summary>
    private static float MonitorDpi(int monitor)
    {
        var mm = Raylib.GetMonitorPhysicalWidth(monitor);
        var px = Raylib.GetMonitorWidth(monitor);
        return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
    }

    private const int MouseFinger = 0;
    private const int KeyFingerBase = 100;
    // Held down, these repeat into the frame's keys (editing and moving through lists).
    private static readonly KeyboardKey[] _repeatKeys =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    };

    private readonly Options _options;
    private readonly FrameInput _input = new();
    private readonly Vector2[] _keyPoints = new Vector2[4];
    private readonly bool[] _keyHeld = new bool[4];
    private readonly KeyboardKey[] _heldKey = new KeyboardKey[4];
    private bool _fullscreen;
    private Rectangle _view;
    private Vector2 _lastMouse;
    private bool _mouseDown;
    private bool _focused = true;
    private int _scrollFrame;

    /// <summary>What of the window library's own log reaches the console.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    public DesktopHost(Options options) => _options = options;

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
        Raylib.SetTraceLogLevel(TraceLevel);
        // The glyphs rasterise while the window opens.
        var preparedFonts = Fonts.Prepare();
        // Shapes draw their own smooth edges; multisampling the whole window is a setting (it costs fill everywhere).
        var flags = ConfigFlags.ResizableWindow;
        if (AppSettings.Load(_options.DataDir).WindowMultisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // The display's size is known once the window system is up: the window opens no larger
        // than the usual size and then takes the size asked for, fitted to the display.
        var (startW, startH, _) = Options.FitWindow(Math.Min(_options.Width, 540), Math.Min(_options.Height, 960), 0, 0);
        Raylib.InitWindow(startW, startH, "Keyfall");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Keyfall could not open its window on this display.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        var monitor = Raylib.GetCurrentMonitor();
        var (fitW, fitH, warning) = Options.FitWindow(_options.Width, _options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (warning is not null) Console.Error.WriteLine(warning);
        if (fitW != startW || fitH != startH) Raylib.SetWindowSize(fitW, fitH);

        var fonts = new Fonts(preparedFonts);
        var renderer = new Renderer(fonts);
        var engine = new GameEngine(new SystemClock(), _options.DataDir) { RefreshRate = Math.Max(30, Raylib.GetMonitorRefreshRate(monitor)) };
        engine.ClipboardText = static () => Raylib.GetClipboardText_();
        // Widths at one large size, scaled: a text measured once reads the same at every size it is drawn.
        engine.MeasureText = (text, size, weight) => Raylib.MeasureTextEx(fonts.Get(weight, 64f), text, 64f, 0.64f).X * size / 64f;
        engine.Window.DisplayRefreshRate = engine.RefreshRate;
        engine.Window.MonitorDpi = MonitorDpi(monitor);
        var dpiMonitor = monitor;
        var game = makeGame(engine);
        var fps = 0;
        var meter = new Diagnostics.FrameMeter();
        var screenshotDone = false;
        var exit = 0;

        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose()) _input.QuitRequested = true;
                // Start-up frames are not paced: the splash is drawn as often as the work allows until the first menu.
                // Past it, frames follow the display unless the player asked for them unlimited (0 leaves them unpaced).
                var target = engine.Scenes.ActiveScene.BuildIndex == SplashScene || engine.Window.UnlimitedFrames ? 0 : Math.Max(30, engine.Time.TargetFrameRate);
                if (target != fps) { Raylib.SetTargetFPS(target); fps = target; }
                if (engine.Window.Fullscreen != _fullscreen)
                {
                    // Borderless over the whole display; toggled back, the window returns to its place and size.
                    Raylib.ToggleBorderlessWindowed();
                    _fullscreen = engine.Window.Fullscreen;
                }

                var view = FitView();
                engine.ScreenSize = new Vector2(view.Width, view.Height);
                // Moved to another monitor: the banner is measured with that monitor's dots per inch.
                if (Raylib.GetCurrentMonitor() is var now && now != dpiMonitor)
                {
                    dpiMonitor = now;
                    engine.Window.MonitorDpi = MonitorDpi(now);
                }
                ReadInput(engine, view);
                engine.Frame(_input);
                _input.Clear();

                Raylib.BeginDrawing();
                renderer.Draw(engine, view);
                var shoot = _options.ScreenshotFile is not null && !screenshotDone && engine.Time.Time >= _options.ScreenshotAfterSeconds;
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Directory.CreateDirectory(Path.GetDirectoryName(_options.ScreenshotFile!)!);
                    var ok = Raylib.ExportImage(img, _options.ScreenshotFile!);
                    Raylib.UnloadImage(img);
                    screenshotDone = true;
                    if (!ok) { Console.Error.WriteLine("Could not write the screenshot " + _options.ScreenshotFile); exit = 1; }
                }
                Raylib.EndDrawing();
                if (_options.ReportStartup && engine.Scenes.ActiveScene.BuildIndex == HomeScene)
                {
                    Console.WriteLine(Diagnostics.FrameMeter.StartupLine());
                    break;
                }
                if (_options.ReportFrames > 0)
                {
                    if (meter.Running)
                    {
                        meter.Frame();
                        if (meter.Frames >= _options.ReportFrames) { Console.WriteLine(meter.Stop()); break; }
                    }
                    else if (engine.Time.Time >= _options.ScreenshotAfterSeconds) meter.Start();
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

    private const int SplashScene = 0;
    private const int HomeScene = 1;

    private bool Pressed(Key key)
    {
        var keys = _input.KeysPressed;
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
            return _view.Width > 0 ? _view : new Rectangle(0, 0, _options.Width, _options.Height);
        var (x, y, vw, vh) = ViewFit.Fit(w, h);
        _view = new Rectangle(x, y, vw, vh);
        return _view;
    }

    private void ReadInput(GameEngine engine, Rectangle view)
    {
        if (_options.ScrollList && engine.Scenes.ActiveScene.BuildIndex == HomeScene) ScriptedScroll(view);
        Vector2 ToGame(Vector2 window) => new(window.X - view.X, view.Height - (window.Y - view.Y));

        // Stamped as they are read: the run judges each press at that time, not at the frame that hands it over.
        var now = engine.Clock.Now;
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; _input.FocusChanged = focused; }
        // Every key that went down (a tap shorter than a frame included), then the held ones that repeat,
        // then the typed characters. Escape and Backspace going down are the back key.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _input.KeysPressed.Add((Key)k);
            if ((Key)k is Key.Escape or Key.Backspace) _input.BackPressed = true;
        }
        for (var i = 0; i < _repeatKeys.Length; i++)
            if (Raylib.IsKeyPressedRepeat(_repeatKeys[i])) _input.KeysPressed.Add((Key)_repeatKeys[i]);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _input.Chars.Add(c);
        _input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        _input.Wheel = Raylib.GetMouseWheelMove();

        var mouse = ToGame(Raylib.GetMousePosition());
        _input.Pointer = mouse.X >= 0 && mouse.Y >= 0 && mouse.X <= view.Width && mouse.Y <= view.Height ? mouse : null;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            _input.Touches.Add(new Touch(MouseFinger, mouse, TouchPhase.Began, default, now));
        }
        else if (_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _mouseDown = false;
            _input.Touches.Add(new Touch(MouseFinger, mouse, TouchPhase.Ended, mouse - _lastMouse, now));
        }
        else if (_mouseDown)
        {
            var delta = mouse - _lastMouse;
            _input.Touches.Add(new Touch(MouseFinger, mouse, delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, delta, now));
        }
        if (_mouseDown && !focused)
        {
            // Focus lost mid-press: the finger is cancelled, never left stuck down.
            _mouseDown = false;
            _input.Touches.Add(new Touch(MouseFinger, mouse, TouchPhase.Canceled, default, now));
        }
        _lastMouse = mouse;

        var columns = engine.Window.ColumnKeys;
        for (var c = 0; c < _keyHeld.Length; c++)
        {
            // A key rebound while held is released as the key it went down as.
            var key = _keyHeld[c] ? _heldKey[c] : (KeyboardKey)columns[c];
            var id = KeyFingerBase + c;
            // A tap shorter than a frame is down and up again by the time the frame reads the keys: the
            // queue of pressed keys still has it, and it is a press of its own (lifted the next frame).
            if (!_keyHeld[c] && (Raylib.IsKeyPressed(key) || Pressed(columns[c])))
            {
                // Without a board there is no row to play: the key is no finger at all.
                // While a text field holds the keyboard, the column keys type.
                _keyHeld[c] = engine.Input.TextCapture is null && engine.TryKeyPointForColumn(c, out _keyPoints[c]);
                _heldKey[c] = key;
                if (_keyHeld[c]) _input.Touches.Add(Touch.Key(id, c, _keyPoints[c], TouchPhase.Began, now));
            }
            else if (!_keyHeld[c]) continue;
            else if (!Raylib.IsKeyDown(key))
            {
                _keyHeld[c] = false;
                _input.Touches.Add(Touch.Key(id, c, _keyPoints[c], TouchPhase.Ended, now));
            }
            else if (Raylib.IsKeyDown(key)) _input.Touches.Add(Touch.Key(id, c, _keyPoints[c], TouchPhase.Stationary, now));
        }
    }

    /// <summary>
    /// A finger that drags the home list, down then up, over and over: 40 frames of drag, then 40 of
    /// glide. Through the same touch path as the mouse.
    /// </summary>
    private void ScriptedScroll(Rectangle view)
    {
        const int drag = 40, cycle = 80;
        const int finger = 7;
        var phase = _scrollFrame % cycle;
        var up = _scrollFrame / cycle % 2 == 0;
        _scrollFrame++;
        if (phase > drag) return;
        var from = view.Height * (up ? 0.3f : 0.7f);
        var travel = view.Height * 0.4f * (up ? 1 : -1);
        // Left of the cards' buttons, so the press lands on the list and never on a button.
        var point = new Vector2(view.Width * 0.25f, from + travel * phase / drag);
        var step = new Vector2(0, travel / drag);
        var touchPhase = phase == 0 ? TouchPhase.Began : phase == drag ? TouchPhase.Ended : TouchPhase.Moved;
        _input.Touches.Add(new Touch(finger, point, touchPhase, phase == 0 ? Vector2.Zero : step));
    }
}
