using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.Home;

namespace Keyfall.UI.Bar;

/// <summary>
/// The popups the resource bar opens when the player lacks something: 1 lives, 2 the coins shop, 3 the
/// diamonds shop.
/// </summary>
public static class ResourcePopUps
{
    public const int Lives = 1;
    public const int Coins = 2;
    public const int Diamonds = 3;

    public static PopUpTemplate? Template(int index) => index switch
    {
        Lives => UIPopUpLife.Template,
        Coins => Goals.UIPopUpCoin.Template,
        Diamonds => Goals.UIPopUpDiamond.Template,
        _ => null,
    };

    /// <summary>
    /// Opens popup <paramref name="index"/> moving up from below over 0.4 s, after closing the newest open
    /// popup; through the scene's resource bar when it has one.
    /// </summary>
    public static UIPopUp? Show(int index)
    {
        if (MenuState.Current.UserDisplay is UIUserDisplay { _isDestroyed: false } bar) return bar.ShowPopUp(index);
        return Open(index);
    }

    internal static UIPopUp? Open(int index)
    {
        var template = Template(index);
        if (template is null)
        {
            Log.Warn("No resource popup " + index);
            return null;
        }
        UIButton.ClickSound?.Invoke();
        var manager = UIPopUpManager.Instance;
        manager.CloseNewestPopUp();
        return manager.CreatePopUp(template, PopUpAppearType.MoveDownToUp, UIPopUpManager.TimeAppear, Vector3.Zero);
    }
}
