using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.UI.Cards;

namespace Keyfall.UI.Home;

/// <summary>Where the menus stand after a step: the scene, the tab, the focus, the search, the list shown and the popup.</summary>
public sealed record MenuReport(string scene, int tab, string? focus, string search, int rows, float scroll, string? popup);

/// <summary>
/// Drives the menus as a player at a keyboard and mouse would, one step at a time: a key name ("Down",
/// "Enter", "Ctrl+F", "F11"…), "wheel:N" (notches over the middle of the screen), "text:S" (typed),
/// "click:NAME" (a press and release on the named element), "wait:S" (seconds). The steps go in through
/// the frame's input, so the game sees them as it sees the window's.
/// </summary>
public sealed class MenuDriver
{
    private readonly GameEngine m_engine;
    private readonly Queue<Action<FrameInput>> m_pending = new();
    private readonly Action<FrameInput> m_inject;
    private Vector2? m_pointer;
    private bool m_attached;

    public MenuDriver(GameEngine engine)
    {
        m_engine = engine;
        m_inject = Inject;
    }

    /// <summary>Something waits to go in with the coming frames.</summary>
    public bool Busy => m_pending.Count > 0;

    public void Attach()
    {
        if (m_attached) return;
        m_engine.InputInjector += m_inject;
        m_attached = true;
    }

    public void Detach()
    {
        if (!m_attached) return;
        m_engine.InputInjector -= m_inject;
        m_attached = false;
    }

    private void Inject(FrameInput input)
    {
        if (m_pointer is { } p && input.Pointer is null) input.Pointer = p;
        if (m_pending.Count > 0) m_pending.Dequeue()(input);
    }

    /// <summary>Queues one step; false (and why) for a step it does not know.</summary>
    public bool Queue(string step, out string? error)
    {
        error = null;
        Attach();
        if (step.StartsWith("text:", StringComparison.Ordinal))
        {
            var text = step[5..];
            m_pending.Enqueue(i => { foreach (var r in text.EnumerateRunes()) i.Chars.Add(r.Value); });
            return true;
        }
        if (step.StartsWith("wheel:", StringComparison.Ordinal))
        {
            if (!float.TryParse(step[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
            {
                error = "wheel needs a number of notches";
                return false;
            }
            var at = m_engine.ScreenSize / 2f;
            m_pointer = at;
            m_pending.Enqueue(i => { i.Pointer = at; i.Wheel += notches; });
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
            var screen = m_engine.ScreenSize;
            var p = (min + max) / 2f * Canvas.ScaleFactor(screen) + screen / 2f;
            m_pointer = p;
            m_pending.Enqueue(i => { i.Pointer = p; i.Touches.Add(new Touch(7, p, TouchPhase.Began)); });
            m_pending.Enqueue(i => { i.Pointer = p; i.Touches.Add(new Touch(7, p, TouchPhase.Ended)); });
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
            for (var k = 0; k < frames; k++) m_pending.Enqueue(static _ => { });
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
        m_pending.Enqueue(i =>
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
        foreach (var r in m_engine.FindObjectsOfType<UIRect>())
        {
            if (r.gameObject.name != name || !r.gameObject.activeInHierarchy) continue;
            found = r;
        }
        return found;
    }

    /// <summary>What the menus show now.</summary>
    public MenuReport Report()
    {
        var scene = m_engine.Scenes.activeScene;
        var home = UIMenuHomeController.Instance;
        var tab = home?.currentTabViewIndex ?? -1;
        var nav = UINavigator.HasInstance ? UINavigator.Instance.focusedComponent : null;
        var songs = SongListSceneController.Instance;
        var search = songs?.search.text ?? "";
        int rows = 0;
        float scroll = 0;
        if (tab == UIMenuHomeController.TAB_MUSIC && songs is not null)
        {
            if (songs.currentTab == Songs.SongListType.Upload)
            {
                rows = songs.uploadList.rowCount;
                scroll = songs.uploadList.list.scroll.offset;
            }
            else
            {
                rows = songs.songList.shown.Count;
                scroll = songs.songList.list.scroll.offset;
            }
        }
        else if (tab == UIMenuHomeController.TAB_HOME && home?.feed is { } feed)
        {
            rows = feed.Rows.Count;
            scroll = feed.list.scroll.offset;
        }
        else if (tab == UIMenuHomeController.TAB_SETTING && m_engine.FindObjectOfType<UISettingViewController>() is { scroll: { } s })
            scroll = s.offset;
        var popup = UIPopUpManager.HasInstance ? UIPopUpManager.Instance.NewestShown()?.gameObject.name : null;
        return new MenuReport(scene.name, tab, nav?.gameObject.name, search, rows, MathF.Round(scroll, 1), popup);
    }
}
