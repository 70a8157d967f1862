using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.UI.Cards;

namespace Keyfall.UI.Home;

/// <summary>Where the menus stand after a step: the scene, the tab, the focus, the search, the list shown and the popup.</summary>
public sealed record MenuReport([property: JsonPropertyName("scene")] string Scene, [property: JsonPropertyName("tab")] int Tab, [property: JsonPropertyName("focus")] string? Focus, [property: JsonPropertyName("search")] string Search, [property: JsonPropertyName("rows")] int Rows, [property: JsonPropertyName("scroll")] float Scroll, [property: JsonPropertyName("popup")] string? Popup);

/// <summary>
/// Drives the menus as a player at a keyboard and mouse would, one step at a time: a key name ("Down",
/// "Enter", "Ctrl+F", "F11"…), "wheel:N" (notches over the middle of the screen), "text:S" (typed),
/// "click:NAME" (a press and release on the named element), "wait:S" (seconds). The steps go in through
/// the frame's input, so the game sees them as it sees the window's.
/// </summary>
public sealed class MenuDriver
{
    private readonly GameEngine _engine;
    private readonly Queue<Action<FrameInput>> _pending = new();
    private readonly Action<FrameInput> _inject;
    private Vector2? _pointer;
    private bool _attached;

    public MenuDriver(GameEngine engine)
    {
        _engine = engine;
        _inject = Inject;
    }

    /// <summary>Something waits to go in with the coming frames.</summary>
    public bool Busy => _pending.Count > 0;

    public void Attach()
    {
        if (_attached) return;
        _engine.InputInjector += _inject;
        _attached = true;
    }

    public void Detach()
    {
        if (!_attached) return;
        _engine.InputInjector -= _inject;
        _attached = false;
    }

    private void Inject(FrameInput input)
    {
        if (_pointer is { } p && input.Pointer is null) input.Pointer = p;
        if (_pending.Count > 0) _pending.Dequeue()(input);
    }

    /// <summary>Queues one step; false (and why) for a step it does not know.</summary>
    public bool Queue(string step, out string? error)
    {
        error = null;
        Attach();
        if (step.StartsWith("text:", StringComparison.Ordinal))
        {
            var text = step[5..];
            _pending.Enqueue(i => { foreach (var r in text.EnumerateRunes()) i.Chars.Add(r.Value); });
            return true;
        }
        if (step.StartsWith("wheel:", StringComparison.Ordinal))
        {
            if (!float.TryParse(step[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
            {
                error = "wheel needs a number of notches";
                return false;
            }
            var at = _engine.ScreenSize / 2f;
            _pointer = at;
            _pending.Enqueue(i => { i.Pointer = at; i.Wheel += notches; });
            return true;
        }
        if (step.StartsWith("click:", StringComparison.Ordinal))
        {
            var name = step[6..];
            var target = Find(name);
            if (target is null)
            {
                error = "nothing named " + name + " is shown";
                return false;
            }
            target.GetCanvasRect(out var min, out var max);
            var screen = _engine.ScreenSize;
            var p = (min + max) / 2f * Canvas.ScaleFactor(screen) + screen / 2f;
            _pointer = p;
            _pending.Enqueue(i => { i.Pointer = p; i.Touches.Add(new Touch(7, p, TouchPhase.Began)); });
            _pending.Enqueue(i => { i.Pointer = p; i.Touches.Add(new Touch(7, p, TouchPhase.Ended)); });
            return true;
        }
        if (step.StartsWith("wait:", StringComparison.Ordinal))
        {
            if (!float.TryParse(step[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || seconds > 60)
            {
                error = "wait needs seconds (0 to 60)";
                return false;
            }
            var frames = (int)MathF.Ceiling(seconds * 60f);
            for (var k = 0; k < frames; k++) _pending.Enqueue(static _ => { });
            return true;
        }
        var ctrl = false;
        var shift = false;
        var name2 = step;
        while (true)
        {
            if (name2.StartsWith("Ctrl+", StringComparison.OrdinalIgnoreCase)) { ctrl = true; name2 = name2[5..]; continue; }
            if (name2.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase)) { shift = true; name2 = name2[6..]; continue; }
            break;
        }
        if (!KeyNames.TryParse(name2, out var key))
        {
            error = "unknown step " + step;
            return false;
        }
        // A key that types, types as the window's character queue would give it.
        var typed = KeyNames.Of(key);
        int? ch = typed.Length == 1 && !ctrl ? (shift ? char.ToUpperInvariant(typed[0]) : char.ToLowerInvariant(typed[0])) : key == Key.Space && !ctrl ? ' ' : null;
        _pending.Enqueue(i =>
        {
            i.KeysPressed.Add(key);
            if (ch is int c) i.Chars.Add(c);
            i.Ctrl |= ctrl;
            i.Shift |= shift;
            if (key is Key.Escape or Key.Backspace) i.BackPressed = true;
        });
        return true;
    }

    /// <summary>The shown element of that name (the topmost found), or null.</summary>
    public UIRect? Find(string name)
    {
        UIRect? found = null;
        foreach (var r in _engine.FindObjectsOfType<UIRect>())
        {
            if (r.GameObject.Name != name || !r.GameObject.ActiveInHierarchy) continue;
            found = r;
        }
        return found;
    }

    /// <summary>What the menus show now.</summary>
    public MenuReport Report()
    {
        var scene = _engine.Scenes.ActiveScene;
        var home = UIMenuHomeController.Instance;
        var tab = home?.CurrentTabViewIndex ?? -1;
        var nav = UINavigator.HasInstance ? UINavigator.Instance.FocusedComponent : null;
        var songs = SongListSceneController.Instance;
        var search = songs?.Search.Text ?? "";
        int rows = 0;
        float scroll = 0;
        if (tab == UIMenuHomeController.TabMusic && songs is not null)
        {
            if (songs.CurrentTab == Songs.SongListType.Upload)
            {
                rows = songs.UploadList.RowCount;
                scroll = songs.UploadList.List.Scroll.Offset;
            }
            else
            {
                rows = songs.SongList.Shown.Count;
                scroll = songs.SongList.List.Scroll.Offset;
            }
        }
        else if (tab == UIMenuHomeController.TabHome && home?.Feed is { } feed)
        {
            rows = feed.Rows.Count;
            scroll = feed.List.Scroll.Offset;
        }
        else if (tab == UIMenuHomeController.TabSetting && _engine.FindObjectOfType<UISettingViewController>() is { Scroll: { } s })
            scroll = s.Offset;
        var popup = UIPopUpManager.HasInstance ? UIPopUpManager.Instance.NewestShown()?.GameObject.Name : null;
        return new MenuReport(scene.Name, tab, nav?.GameObject.Name, search, rows, MathF.Round(scroll, 1), popup);
    }
}
