/*
 * Plays keyboard, mouse wheel and tap input into a headless host and checks what text fields, the
 * focus ring and scroll views do with it. Input is handed to the host first and read when a frame
 * is stepped, so the helpers pair the two, while the same-frame tests hand over several inputs
 * before one step. The text field tests run on a bare UITestRig; those on navigation, search and
 * scrolling open the home menu at a chosen tab and read focus from the UINavigator singleton.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Songs;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Cards;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

public class TextFieldTests
{
    /// <summary>
    /// The field comes back unfocused, so a test has to tap it or call Focus before typing reaches
    /// it. EscapeClears is on, which gives Escape two stages: clear the text, then leave. The
    /// default limit of 40 is longer than any text typed here, so only a test passing its own limit
    /// meets the cap.
    /// </summary>
    private static (UITestRig rig, UITextField field) Field(int limit = 40, bool password = false)
    {
        var rig = new UITestRig();
        var field = UIBuilder.TextField(rig.Root, new Vector2(700, 100), "Search", limit);
        field.Password = password;
        field.EscapeClears = true;
        rig.Host.Step();
        return (rig, field);
    }

    /// <summary>
    /// The whole string goes into a single frame, so the field has to take in several characters
    /// per step.
    /// </summary>
    private static void Type(UITestRig rig, string text)
    {
        rig.Host.Type(text);
        rig.Host.Step();
    }

    /// <summary>
    /// The modifier state is sent with each key, so a plain key after a Ctrl+V goes out with ctrl
    /// off again.
    /// </summary>
    private static void Key(UITestRig rig, Key key, bool ctrl = false)
    {
        rig.Host.Key(key);
        rig.Host.Modifiers(ctrl);
        rig.Host.Step();
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_characters_go_in_at_the_caret()
    {
        var (rig, field) = Field();
        Type(rig, "lost");
        Assert.Equal("", field.Text); // not focused yet
        rig.Tap(PopupTesting.CenterOf(field));
        Assert.True(field.IsFocused);
        // The engine's input keeps a reference to the field holding the keyboard; it becomes null
        // again once the field is left.
        Assert.Same(field, rig.Host.Engine.Input.TextCapture);
        Type(rig, "Mozrt");
        // Two steps left move the caret from 5 to 3, between "Moz" and "rt", so the "a" lands in
        // the middle rather than at the end.
        Key(rig, Keyfall.Engine.Key.Left);
        Key(rig, Keyfall.Engine.Key.Left);
        Type(rig, "a");
        Assert.Equal("Mozart", field.Text);
        Key(rig, Keyfall.Engine.Key.Home);
        Type(rig, "W. A. ");
        Assert.Equal("W. A. Mozart", field.Text);
        // After typing at the start the caret stands at 6, behind "W. A. ". Without End, Backspace
        // would remove the space there instead of the final "t".
        Key(rig, Keyfall.Engine.Key.End);
        Key(rig, Keyfall.Engine.Key.Backspace);
        Assert.Equal("W. A. Mozar", field.Text);
        Key(rig, Keyfall.Engine.Key.Home);
        Key(rig, Keyfall.Engine.Key.Delete);
        Assert.Equal(". A. Mozar", field.Text);
    }

    /// <summary>
    /// The cases cover low control codes, tab, line breaks, delete (U+007F) and U+0085. The piano
    /// is a surrogate pair in UTF-16 and has to come through whole.
    /// </summary>
    [Theory]
    [InlineData("abc\u0001def", "abcdef")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("line\nbreak\r", "linebreak")]
    [InlineData("\u007f\u0085x", "x")]
    [InlineData("emoji 🎹 ok", "emoji 🎹 ok")]
    public void Control_characters_are_dropped_from_typed_and_pasted_text(string input, string expected)
    {
        var (rig, field) = Field();
        field.Focus();
        Type(rig, input);
        Assert.Equal(expected, field.Text);
        // Emptied first, since the paste would otherwise join the text typed above and the
        // comparison would fail.
        field.SetText("", notify: false);
        // The clipboard is a delegate, so replacing it feeds the paste without touching the system
        // clipboard.
        rig.Host.Engine.ClipboardText = () => input;
        Key(rig, Keyfall.Engine.Key.V, ctrl: true);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_length_is_capped_for_typing_and_pasting_alike()
    {
        var (rig, field) = Field(limit: 5);
        field.Focus();
        Type(rig, "abcdefgh");
        Assert.Equal("abcde", field.Text);
        // Two characters leave room for three under the limit of 5, so of the ten pasted only
        // "012" goes in.
        field.SetText("ab", notify: false);
        rig.Host.Engine.ClipboardText = () => "0123456789";
        Key(rig, Keyfall.Engine.Key.V, ctrl: true);
        Assert.Equal("ab012", field.Text);
        // Each piano takes two UTF-16 units, so string.Length would give 10 here; TextInput.Length
        // counts 5.
        Assert.Equal(5, TextInput.Length("🎹🎹🎹🎹🎹"));
    }

    [Fact]
    public void A_password_field_shows_a_dot_for_each_character()
    {
        var (rig, field) = Field(password: true);
        field.Focus();
        Type(rig, "secret");
        Assert.Equal("secret", field.Text);
        // Only the label is masked; Text keeps the real characters.
        Assert.Equal("••••••", field.Label!.Text);
    }

    [Fact]
    public void Escape_first_clears_then_leaves_the_field_and_neither_goes_back()
    {
        var (rig, field) = Field();
        var backs = 0;
        var back = new GameObject("Back").AddComponent<BackCounter>();
        back.OnBack = () => backs++;
        field.Focus();
        Type(rig, "abc");
        Key(rig, Keyfall.Engine.Key.Backspace);
        Assert.Equal("ab", field.Text);
        Key(rig, Keyfall.Engine.Key.Escape);
        Assert.Equal("", field.Text);
        Assert.True(field.IsFocused);
        Key(rig, Keyfall.Engine.Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Null(rig.Host.Engine.Input.TextCapture);
        // Covers the Backspace as well as both Escapes: keys used by a focused field must not also
        // count as back.
        Assert.Equal(0, backs);
        // With the field left, the same key does count as back. This also proves that the counter
        // was listening during the zero above.
        Key(rig, Keyfall.Engine.Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_press_elsewhere_lets_go_of_the_keyboard()
    {
        var (rig, field) = Field();
        field.Focus();
        rig.Tap(new Vector2(0, -700));
        Assert.False(field.IsFocused);
        // Typing after the tap shows that characters really stop arriving, beyond the focus flag
        // being off.
        Type(rig, "x");
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// Polls BackPressed in its own Update, as a screen listening for back would, and so counts the
    /// frames in which back is reported.
    /// </summary>
    private sealed class BackCounter : Component
    {
        public Action? OnBack;

        protected internal override void Update()
        {
            if (GameObject.Engine.Input.BackPressed) OnBack?.Invoke();
        }
    }
}

public class FocusAndWheelTests
{
    /// <summary>
    /// Read anew on each use, because each test starts its own game and a stored navigator could
    /// belong to an earlier one.
    /// </summary>
    private static UINavigator Nav => UINavigator.Instance;

    private static void Key(GameFixture f, Key key, bool shift = false)
    {
        f.Host.Key(key);
        f.Host.Modifiers(false, shift);
        f.Host.Step();
    }

    [Fact]
    public void Arrows_move_the_ring_to_the_nearest_element_that_way_and_enter_presses_it()
    {
        using var f = HomeKit.Home(tab: 1);
        var list = HomeKit.Songs.SongList;
        var first = HomeKit.Cards(list.List).First(c => c.Song!.ID == 200080);
        // Focus is set by hand so that the arrows start from a known button.
        Nav.SetFocus(first.BtnPlay);
        Key(f, Keyfall.Engine.Key.Left);
        Assert.Same(first.BtnFavorite, Nav.Focused);
        Assert.True(Nav.RingVisible);
        Key(f, Keyfall.Engine.Key.Right);
        Assert.Same(first.BtnPlay, Nav.Focused);
        Key(f, Keyfall.Engine.Key.Down);
        var below = Nav.FocusedComponent!.GetComponentInParent<UISongCard>()!;
        Assert.NotSame(first, below);
        // A difference of exactly 1 means that Down went to the adjacent row and skipped none.
        Assert.Equal(1, list.List.IndexOf(below.GetComponent<UIRect>()!) - list.List.IndexOf(first.GetComponent<UIRect>()!));
        // Enter presses it: the favourite button toggles the favourite.
        Key(f, Keyfall.Engine.Key.Left);
        Key(f, Keyfall.Engine.Key.Enter);
        Assert.True(below.State.IsFavorite);
        // The mouse hides the ring.
        f.Host.Tap(0, new Vector2(10, 10));
        Assert.False(Nav.RingVisible);
    }

    [Fact]
    public void Within_an_open_popup_the_arrows_reach_only_its_buttons()
    {
        using var f = HomeKit.Home(tab: 0);
        var popup = Keyfall.UI.Bar.ResourcePopUps.Show(Keyfall.UI.Bar.ResourcePopUps.Coins)!;
        f.Host.StepSeconds(0.5f);
        var candidates = Nav.Candidates();
        // Assert.All passes on an empty collection, so the list has to be shown to hold something
        // first.
        Assert.NotEmpty(candidates);
        Assert.All(candidates, c => Assert.NotNull(c.Rect.GetComponentInParent<UIPopUp>()));
        // However far the arrows go, the ring stays on the popup's own buttons.
        foreach (var way in new[] { Keyfall.Engine.Key.Down, Keyfall.Engine.Key.Down, Keyfall.Engine.Key.Right, Keyfall.Engine.Key.Down, Keyfall.Engine.Key.Up, Keyfall.Engine.Key.Left })
        {
            Key(f, way);
            Assert.NotNull(Nav.FocusedComponent);
            // The check above accepts any popup; this one demands the very popup that was opened.
            Assert.Same(popup, Nav.FocusedComponent!.GetComponentInParent<UIPopUp>());
        }
        // Its close button in the ring, Enter closes the popup.
        Nav.SetFocus(popup.BtnClose!);
        Key(f, Keyfall.Engine.Key.Enter);
        f.Host.StepFrames(2);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void Going_down_a_list_with_the_arrow_brings_the_next_rows_in()
    {
        using var f = HomeKit.Home(tab: 1);
        var list = HomeKit.Songs.SongList.List;
        // A card may have no play button, in which case its buy button is the starting point.
        Nav.SetFocus(HomeKit.Cards(list).First().BtnPlay ?? HomeKit.Cards(list).First().BtnBuy);
        var seen = new HashSet<int>();
        for (var i = 0; i < 14; i++)
        {
            Key(f, Keyfall.Engine.Key.Down);
            // Twenty frames give the list time to scroll to the new row before its position is
            // measured.
            f.Host.StepFrames(20);
            var card = Nav.FocusedComponent?.GetComponentInParent<UISongCard>();
            // The message names the focused object and two of its ancestors, so a failure tells
            // where the ring strayed to.
            Assert.True(card is not null, $"step {i}: focus on {Nav.FocusedComponent?.ObjectName} under {Nav.FocusedComponent?.Transform.Parent?.Name}/{Nav.FocusedComponent?.Transform.Parent?.Parent?.Name}");
            var index = list.IndexOf(card!.GetComponent<UIRect>()!);
            seen.Add(index);
            // The focused row is in view.
            card.GetComponent<UIRect>()!.GetCanvasRect(out var min, out var max);
            list.Scroll.Rect.GetCanvasRect(out var vmin, out var vmax);
            // A row may stick out by up to 30 canvas units at either edge: 25 below the view
            // passes, 31 fails.
            Assert.True(min.Y >= vmin.Y - 30 && max.Y <= vmax.Y + 30, $"row {index} is out of view");
        }
        // Fourteen presses have to reach index 12 or further, which leaves a little slack for a
        // press that does not advance a row.
        Assert.True(seen.Max() >= 12, "the focus did not go down the list");
        Assert.True(list.Scroll.Offset > 1500f);
    }

    [Fact]
    public void Tab_goes_through_the_elements_and_reaches_the_search_box()
    {
        using var f = HomeKit.Home(tab: 1);
        var search = HomeKit.Songs.Search;
        // The bound of 12 presses makes an unreachable search box fail the assertion below instead
        // of looping forever.
        for (var i = 0; i < 12 && !search.IsFocused; i++) Key(f, Keyfall.Engine.Key.Tab);
        Assert.True(search.IsFocused);
        f.Host.Type("ode");
        f.Host.Step();
        Assert.Equal("ode", search.Text);
        Assert.True(HomeKit.Songs.SongList.IsSearching);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ctrl_F_or_slash_puts_the_keyboard_in_the_search_box(bool slash)
    {
        using var f = HomeKit.Home(tab: 1);
        // The slash arrives as a typed character, while Ctrl+F arrives as a key with a modifier,
        // so the two take different input paths.
        if (slash) f.Host.Type("/");
        else
        {
            f.Host.Key(Keyfall.Engine.Key.F);
            f.Host.Modifiers(ctrl: true);
        }
        f.Host.Step();
        f.Host.Step();
        Assert.True(HomeKit.Songs.Search.IsFocused);
        // The shortcut itself must not end up in the box as text.
        Assert.Equal("", HomeKit.Songs.Search.Text);
        // The column keys type there and back does not leave the menu.
        f.Host.Type("dfjk");
        f.Host.Step();
        Key(f, Keyfall.Engine.Key.Backspace);
        Assert.Equal("dfj", HomeKit.Songs.Search.Text);
        // An open quit question would mean that Backspace had been taken as back by the menu.
        Assert.False(HomeKit.IsShown<UIPopUpQuitGame>());
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_pointer_only()
    {
        using var f = HomeKit.Home(tab: 1);
        var list = HomeKit.Songs.SongList.List.Scroll;
        list.Rect.GetCanvasRect(out var min, out var max);
        f.Host.Wheel(-2f, HomeKit.ToScreen(f, (min + max) / 2f));
        f.Host.StepSeconds(0.5f);
        // Negative notches scroll down: -2 gives an offset of two steps, and the +1 that follows
        // brings it back to one. The half second lets the movement settle before it is compared to
        // one decimal.
        Assert.Equal(2 * UIScrollView.WheelStep, list.Offset, 1);
        f.Host.Wheel(1f, HomeKit.ToScreen(f, (min + max) / 2f));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(UIScrollView.WheelStep, list.Offset, 1);
        // Over the tab bar nothing scrolls.
        var home = UIMenuHomeController.Instance!;
        home.TabButtons[2]!.Rect.GetCanvasRect(out var tmin, out var tmax);
        f.Host.Wheel(-3f, HomeKit.ToScreen(f, (tmin + tmax) / 2f));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(UIScrollView.WheelStep, list.Offset, 1);
        // Past the top it stops at the top.
        f.Host.Wheel(10f, HomeKit.ToScreen(f, (min + max) / 2f));
        // Ten notches up from an offset of one step would end nine steps above the top, so the
        // offset has to be held at 0.
        f.Host.StepSeconds(0.8f);
        Assert.Equal(0f, list.Offset, 1);
    }

    [Fact]
    public void The_wheel_over_the_settings_scrolls_the_settings()
    {
        using var f = HomeKit.Home(tab: 4);
        var settings = f.Host.Engine.FindObjectOfType<UISettingViewController>()!.Scroll!;
        settings.Rect.GetCanvasRect(out var min, out var max);
        f.Host.Wheel(-1f, HomeKit.ToScreen(f, (min + max) / 2f));
        f.Host.StepSeconds(0.5f);
        Assert.True(settings.Offset > 100f);
    }
}

public class TextFieldSameFrameTests
{
    [Fact]
    public void Two_escapes_in_one_frame_clear_the_text_tell_it_and_leave()
    {
        var rig = new UITestRig();
        var field = UIBuilder.TextField(rig.Root, new Vector2(700, 100), "Search");
        field.EscapeClears = true;
        var told = new List<string>();
        field.OnValueChanged = told.Add;
        rig.Host.Step();
        field.Focus();
        rig.Host.Type("moon");
        rig.Host.Step();
        // Both presses are handed over before the one step, so they must be handled in order and
        // counted singly: the first clears "moon", the second finds the field empty and leaves it.
        rig.Host.Key(Keyfall.Engine.Key.Escape);
        rig.Host.Key(Keyfall.Engine.Key.Escape);
        rig.Host.Step();
        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);
        // The clearing has to be reported even though the field loses focus in the same frame.
        Assert.Equal("", told[^1]);
    }

    [Fact]
    public void A_slash_and_the_letters_after_it_in_one_frame_focus_the_search_and_type_the_letters()
    {
        using var f = HomeKit.Home(tab: 1);
        // The slash moves the focus and is swallowed; the four letters behind it must wait for the
        // box rather than get lost.
        f.Host.Type("/moon");
        f.Host.Step();
        f.Host.Step();
        Assert.Equal("moon", HomeKit.Songs.Search.Text);
    }
}
