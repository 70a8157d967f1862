using System.Globalization;
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.UI;

/// <summary>
/// The play button of a song, or in its place what the song still takes: the level it needs, its
/// price in coins or diamonds, or an advert. A locked song never starts from here: its price is
/// paid when the player has enough (the button then plays), otherwise the player is told.
/// </summary>
public sealed class SongPlayButton : Component
{
    /// <summary>The result screen's words for a song above the player's level.</summary>
    public const string LevelLockTitle = "Can't Play Song!";
    public const string LevelLockText = "You must upgrade level to play more song!";

    public SongDataModel? Song;
    public Action<SongDataModel>? OnPlayValue;
    public UIButton? Play;
    public UIButton? Locked;
    public UIIcon? CoinIcon;
    public UIIcon? DiamondIcon;

    public SongLock Lock => Song is null ? SongLock.None : SongOwnership.Current.LockOf(Song);

    /// <summary>The two buttons in one place of <paramref name="size"/>; the caller anchors the returned rect.</summary>
    public static SongPlayButton Build(UIParent parent, Vector2 size, Action<SongDataModel> onPlay, string name = "SongPlay")
    {
        var rect = UIBuilder.Rect(parent, size, name);
        var view = rect.AddComponent<SongPlayButton>();
        view.OnPlayValue = onPlay;
        view.Play = UIBuilder.Button(rect, Localization.Get("PLAY"), view.OnPlay, ButtonStyle.Primary, size).Named("Play");
        var locked = UIBuilder.Button(rect, "", view.OnLocked, ButtonStyle.Ghost, size).Named("Locked");
        view.Locked = locked;
        view.CoinIcon = UIBuilder.Icon(locked, IconKind.Coin, 52).Anchored(Anchor.Left).At(44, 0);
        view.DiamondIcon = UIBuilder.Icon(locked, IconKind.Diamond, 52).Anchored(Anchor.Left).At(44, 0);
        view.Refresh();
        return view;
    }

    public void SetSong(SongDataModel? value)
    {
        Song = value;
        Refresh();
    }

    /// <summary>Shows the button as the song stands now.</summary>
    public void Refresh()
    {
        var state = Lock;
        Play?.GameObject.SetActive(state == SongLock.None);
        Locked?.GameObject.SetActive(state != SongLock.None);
        CoinIcon?.GameObject.SetActive(state == SongLock.Coin);
        DiamondIcon?.GameObject.SetActive(state == SongLock.Diamond);
        if (Locked?.Label is not { } label || Song is null) return;
        var value = Song.Price?.Value ?? 0;
        label.Text = state switch
        {
            SongLock.Level => string.Format(CultureInfo.InvariantCulture, Localization.Get("LEVEL_REQUIRED"), value),
            SongLock.Coin or SongLock.Diamond => value.ToString(CultureInfo.InvariantCulture),
            SongLock.Advert => Localization.Get("WATCH_VIDEO"),
            _ => "",
        };
        // A price stands to the right of its currency.
        if (state is SongLock.Coin or SongLock.Diamond) label.Rect.Stretch(80, 20);
        else label.Rect.Stretch(12, 12);
    }

    private void OnPlay()
    {
        if (Song is null) return;
        if (Lock != SongLock.None)
        {
            Refresh();
            return;
        }
        OnPlayValue?.Invoke(Song);
    }

    private void OnLocked()
    {
        if (Song is null) return;
        var target = Song;
        var rules = SongOwnership.Current;
        var state = rules.LockOf(target);
        switch (state)
        {
            case SongLock.None:
                break;
            case SongLock.Coin or SongLock.Diamond when rules.BoughtSong(target):
                if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.UnlockSong);
                break;
            case SongLock.Advert:
                AdsController.Instance.ViewRewardedVideo(() =>
                {
                    GameAnalyser.Instance.LogEvent(AnalyticsEventID.ViewAdsToUnlockSong, target.Name);
                    rules.UnlockSong(target);
                    if (!_isDestroyed) Refresh();
                }, null, true, () => Refuse(state));
                return;
            default:
                Refuse(state);
                return;
        }
        Refresh();
    }

    /// <summary>Tells the player why a locked song does not start.</summary>
    public static void Refuse(SongLock state)
    {
        var popups = UIPopUpManager.Instance;
        switch (state)
        {
            case SongLock.Level: popups.ShowNotificationText(LevelLockTitle, LevelLockText); break;
            case SongLock.Coin: popups.ShowNotification("BUY_FAILED", "NOT_ENOUGHT_COIN"); break;
            case SongLock.Diamond: popups.ShowNotification("BUY_FAILED", "NOT_ENOUGHT_DIAMOND"); break;
            case SongLock.Advert: popups.ShowNotification("FAILED", "NO_ADS_AVAILABLE"); break;
            default: popups.ShowNotification("FAILED", "PURCHASE_FAILED"); break;
        }
    }
}
