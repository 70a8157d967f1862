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
    public const string LEVEL_LOCK_TITLE = "Can't Play Song!";
    public const string LEVEL_LOCK_TEXT = "You must upgrade level to play more song!";

    public SongDataModel? song;
    public Action<SongDataModel>? onPlay;
    public UIButton? play;
    public UIButton? locked;
    public UIIcon? coinIcon;
    public UIIcon? diamondIcon;

    public SongLock Lock => song is null ? SongLock.None : SongOwnership.Current.LockOf(song);

    /// <summary>The two buttons in one place of <paramref name="size"/>; the caller anchors the returned rect.</summary>
    public static SongPlayButton Build(UIParent parent, Vector2 size, Action<SongDataModel> onPlay, string name = "SongPlay")
    {
        var rect = UIBuilder.Rect(parent, size, name);
        var view = rect.AddComponent<SongPlayButton>();
        view.onPlay = onPlay;
        view.play = UIBuilder.Button(rect, Localization.Get("PLAY"), view.OnPlay, ButtonStyle.Primary, size).Named("Play");
        var locked = UIBuilder.Button(rect, "", view.OnLocked, ButtonStyle.Ghost, size).Named("Locked");
        view.locked = locked;
        view.coinIcon = UIBuilder.Icon(locked, IconKind.Coin, 52).Anchored(Anchor.Left).At(44, 0);
        view.diamondIcon = UIBuilder.Icon(locked, IconKind.Diamond, 52).Anchored(Anchor.Left).At(44, 0);
        view.Refresh();
        return view;
    }

    public void SetSong(SongDataModel? value)
    {
        song = value;
        Refresh();
    }

    /// <summary>Shows the button as the song stands now.</summary>
    public void Refresh()
    {
        var state = Lock;
        play?.gameObject.SetActive(state == SongLock.None);
        locked?.gameObject.SetActive(state != SongLock.None);
        coinIcon?.gameObject.SetActive(state == SongLock.Coin);
        diamondIcon?.gameObject.SetActive(state == SongLock.Diamond);
        if (locked?.label is not { } label || song is null) return;
        var value = song.Price?.Value ?? 0;
        label.text = state switch
        {
            SongLock.Level => string.Format(CultureInfo.InvariantCulture, Localization.Get("LEVEL_REQUIRED"), value),
            SongLock.Coin or SongLock.Diamond => value.ToString(CultureInfo.InvariantCulture),
            SongLock.Advert => Localization.Get("WATCH_VIDEO"),
            _ => "",
        };
        // A price stands to the right of its currency.
        if (state is SongLock.Coin or SongLock.Diamond) label.rect.Stretch(80, 20);
        else label.rect.Stretch(12, 12);
    }

    private void OnPlay()
    {
        if (song is null) return;
        if (Lock != SongLock.None)
        {
            Refresh();
            return;
        }
        onPlay?.Invoke(song);
    }

    private void OnLocked()
    {
        if (song is null) return;
        var target = song;
        var rules = SongOwnership.Current;
        var state = rules.LockOf(target);
        switch (state)
        {
            case SongLock.None:
                break;
            case SongLock.Coin or SongLock.Diamond when rules.BoughtSong(target):
                if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.UNLOCK_SONG);
                break;
            case SongLock.Advert:
                AdsController.Instance.ViewRewardedVideo(() =>
                {
                    GameAnalyser.Instance.LogEvent(AnalyticsEventID.VIEW_ADS_TO_UNLOCK_SONG, target.Name);
                    rules.UnlockSong(target);
                    if (!isDestroyed) Refresh();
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
            case SongLock.Level: popups.ShowNotificationText(LEVEL_LOCK_TITLE, LEVEL_LOCK_TEXT); break;
            case SongLock.Coin: popups.ShowNotification("BUY_FAILED", "NOT_ENOUGHT_COIN"); break;
            case SongLock.Diamond: popups.ShowNotification("BUY_FAILED", "NOT_ENOUGHT_DIAMOND"); break;
            case SongLock.Advert: popups.ShowNotification("FAILED", "NO_ADS_AVAILABLE"); break;
            default: popups.ShowNotification("FAILED", "PURCHASE_FAILED"); break;
        }
    }
}
