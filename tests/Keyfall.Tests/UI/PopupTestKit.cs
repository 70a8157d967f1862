using System.Numerics;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

/// <summary>A popup that counts its view refreshes and can be told to refuse closing.</summary>
public sealed class TestPopUp : UIPopUp
{
    public int Views;
    public bool Refuse;
    public int Closes;

    public override void UpdateView() => Views++;

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        Closes++;
        if (Refuse) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }
}

/// <summary>A template of a small card with a close button, counting how often it was built.</summary>
public sealed class CountingTemplate
{
    public CountingTemplate(string name)
    {
        Template = new PopUpTemplate<TestPopUp>(name, parent =>
        {
            Builds++;
            var popup = UIPopUpKit.Root<TestPopUp>(parent, name);
            var card = UIPopUpKit.Card(popup, new Vector2(600, 400));
            UIPopUpKit.Heading(card, name);
            popup.BtnClose = UIPopUpKit.CloseButton(card).Named(name + "_Close");
            return popup;
        });
    }

    public PopUpTemplate<TestPopUp> Template { get; }
    public int Builds { get; private set; }
}

internal static class PopupTesting
{
    /// <summary>The centre of a rect on the canvas, as drawn.</summary>
    public static Vector2 CenterOf(Component c)
    {
        var r = c as UIRect ?? c.GetComponent<UIRect>()!;
        r.GetCanvasRect(out var min, out var max);
        return (min + max) / 2f;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");

    /// <summary>Catches the button sound for the length of a test.</summary>
    public sealed class ClickSounds : IDisposable
    {
        private readonly Action? _previous = UIButton.ClickSound;
        public int Count;

        public ClickSounds() => UIButton.ClickSound = () => Count++;

        public void Dispose() => UIButton.ClickSound = _previous;
    }
}
