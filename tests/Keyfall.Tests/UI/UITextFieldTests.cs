/*
 * Checks text entry from simulated typing, keys and clipboard through to the field's text, caret
 * and focus. Each test makes its fields with Field, gives one focus by a tap, a Tab key or Focus,
 * queues input on the host and steps a frame before reading the result. Focus also decides who
 * gets the keyboard: while a field holds it, Escape and Backspace act on the field and not on the
 * game's back actions.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class UITextFieldTests
{
    private static UITextField Field(UITestRig rig, Vector2 at, int limit = 12, bool password = false)
    {
        var go = new GameObject("Field", rig.Root.Transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.Rect.SizeDelta = new Vector2(600, 100);
        field.Rect.AnchoredPosition = at;
        field.CharacterLimit = limit;
        field.Password = password;
        // Size, limit and password mode are set before Build, and a frame follows, so tests
        // receive a finished field.
        field.Build();
        rig.Host.Step();
        return field;
    }

    /// <summary>
    /// Control characters and the byte order mark vanish without taking up room, while printable
    /// text next to them stays: an escape sequence loses its escape but keeps "[2J". The long name
    /// is cut at exactly 12 characters, trailing space included.
    /// </summary>
    public static TheoryData<string, string> Typed() => new()
    {
        // typed, kept (limit 12)
        { "ann.smith", "ann.smith" },
        { "tab\there\n", "tabhere" },
        { "bell\u0007\u001b[2J", "bell[2J" },
        { "c1\u0085\u009bcontrol\u007f", "c1control" },
        { "emoji 🎹 ok", "emoji 🎹 ok" },
        { "a very long name indeed", "a very long " },
        { "bom\ufeffgone", "bomgone" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typed_text_keeps_printable_characters_up_to_the_limit(string typed, string kept)
    {
        var rig = new UITestRig();
        var field = Field(rig, Vector2.Zero);
        rig.Tap(Vector2.Zero);
        Assert.True(field.IsFocused);
        rig.Host.Type(typed);
        rig.Host.Step();
        Assert.Equal(kept, field.Text);
        // Measured with TextInput.Length and not string.Length, which would count the emoji as
        // two.
        Assert.Equal(TextInput.Length(kept), field.CaretPosition);
    }

    [Fact]
    public void Backspace_Delete_and_the_caret_keys_edit_where_the_caret_is_and_paste_inserts_there()
    {
        var rig = new UITestRig();
        var field = Field(rig, Vector2.Zero, limit: 10);
        rig.Host.Engine.ClipboardText = () => "XY\u0000Z";
        field.Focus();
        rig.Host.Step();
        rig.Host.Type("abcd");
        rig.Host.Step();
        // From "abcd" with the caret at 4, two Lefts bring it to 2, and Backspace then removes the
        // "b" before it, leaving "acd" and caret 1.
        foreach (var key in new[] { Key.Left, Key.Left, Key.Backspace })
        {
            rig.Host.Key(key);
            rig.Host.Step();
        }
        Assert.Equal(("acd", 1), (field.Text, field.CaretPosition));
        rig.Host.Modifiers(ctrl: true);
        rig.Host.Key(Key.V);
        // The letter arrives along with the shortcut, and must not be inserted as well as the
        // paste. The clipboard's NUL is dropped, so three characters go in at 1 and the caret ends
        // at 4.
        rig.Host.Type("v");
        rig.Host.Step();
        Assert.Equal(("aXYZcd", 4), (field.Text, field.CaretPosition));
        // Both keys share a frame and must be applied in order: Delete takes the "c" after caret
        // 4, then Home moves to 0. The other way round the "a" would go.
        rig.Host.Key(Key.Delete);
        rig.Host.Key(Key.Home);
        rig.Host.Step();
        Assert.Equal(("aXYZd", 0), (field.Text, field.CaretPosition));
        // A paste past the cap keeps what fits.
        rig.Host.Engine.ClipboardText = () => "0123456789";
        rig.Host.Modifiers(ctrl: true);
        rig.Host.Key(Key.V);
        rig.Host.Step();
        // Five characters are already there and the limit is 10, so the first five of the paste go
        // in at the caret and the existing text is kept whole.
        Assert.Equal("01234aXYZd", field.Text);
    }

    [Fact]
    public void A_password_field_shows_dots_only()
    {
        var rig = new UITestRig();
        var field = Field(rig, Vector2.Zero, password: true);
        field.Focus();
        rig.Host.Step();
        rig.Host.Type("secret");
        rig.Host.Step();
        Assert.Equal("secret", field.Text);
        Assert.Equal("••••••", field.Label!.Text);
        // Searches every text renderer the engine finds, so the plain text may not turn up in some
        // other object either.
        Assert.DoesNotContain(rig.Host.Engine.FindObjectsOfType<TextRenderer>(), t => t.Text.Contains("secret"));
    }

    [Fact]
    public void Tab_focuses_the_first_field_then_the_next_and_a_press_elsewhere_lets_go()
    {
        var rig = new UITestRig();
        var first = Field(rig, new Vector2(0, 200));
        var second = Field(rig, new Vector2(0, -200));
        rig.Host.Key(Key.Tab);
        rig.Host.Step();
        Assert.True(first.IsFocused);
        rig.Host.Key(Key.Tab);
        rig.Host.Step();
        Assert.True(second.IsFocused);
        Assert.False(first.IsFocused);
        rig.Host.Type("x");
        rig.Host.Step();
        Assert.Equal(("", "x"), (first.Text, second.Text));
        // The fields cover y 150 to 250 and -250 to -150, so this point is outside both.
        rig.Tap(new Vector2(0, 700));
        Assert.False(second.IsFocused);
        // Losing focus must also release the keyboard capture, or later keys would still go to a
        // field that no longer shows as focused.
        Assert.Null(rig.Host.Engine.Input.TextCapture);
    }

    [Fact]
    public void While_a_field_has_focus_Escape_and_Backspace_edit_it_instead_of_going_back()
    {
        var rig = new UITestRig();
        var backs = 0;
        GameManager.Instance.AddButtonBackAction(() => backs++);
        var field = Field(rig, Vector2.Zero);
        field.Focus();
        rig.Host.Step();
        rig.Host.Type("ab");
        rig.Host.Step();
        rig.Host.Key(Key.Backspace);
        rig.Host.Step();
        // Backspace removed the "b" and the back action did not run, so the key was used once, by
        // the field.
        Assert.Equal(("a", 0), (field.Text, backs));
        // Escape lets go of the field; only the next one goes back.
        rig.Host.Key(Key.Escape);
        rig.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(0, backs);
        rig.Host.Key(Key.Escape);
        rig.Host.Step();
        Assert.Equal(1, backs);
    }
}
