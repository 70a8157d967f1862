using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.UI.Bar;

namespace Keyfall.UI.Home;

/// <summary>The settings board of the resource bar: sound, volume, listen mode, fullscreen, and the way to every setting.</summary>
public sealed class UISettingBoard : Component
{
    public UIToggle? soundToggle, fullscreenToggle;
    public UISlider? volume;
    public UIText? txtListenMode, txtVolume;

    protected override void OnEnable()
    {
        soundToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1) != 0);
        fullscreenToggle?.SetIsOnWithoutNotify(PlayerSettings.Current.Fullscreen);
        volume?.SetValue(PlayerSettings.Current.Volume, notify: false);
        if (txtVolume is not null) txtVolume.text = ((int)MathF.Round(PlayerSettings.Current.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
        if (txtListenMode is not null)
            txtListenMode.text = Localization.Get(PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE, GameConfig.DEFAULT_LISTEN_MODE) == 1 ? "AUTO" : "NORMAL");
    }

    private static UISettingViewController? Settings => GameEngine.Current?.FindObjectOfType<UISettingViewController>(includeInactive: true);

    public static UIRect Build(UIRect canvas, UIUserDisplay bar)
    {
        var board = UIBuilder.Rect(canvas, new Vector2(820, 10), "BoardSetting");
        board.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(820, 0));
        var panel = board.AddComponent<UIImage>();
        panel.color = Color.FromHex("#161a38");
        panel.gradientBottom = Color.FromHex("#2a1d52");
        panel.shadow = 30f;
        board.AddComponent<UIFocusScope>();
        var ctrl = board.AddComponent<UISettingBoard>();
        UIBuilder.IconButton(board, IconKind.Close, bar.OffBoardSetting, 96, Color.white.WithAlpha(0.12f), Color.white).Anchored(Anchor.TopLeft).At(36, -64).Named("ButtonCloseSetting");
        UIBuilder.Text(board, Localization.Get("TAB_SETTING"), 56, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(500, 80);
        var content = UIBuilder.Group(board, "Rows");
        content.Stretch(0, 0, 200, 0);
        var y = 0f;
        var sound = UISettingViewController.Row(content, ref y, IconKind.Speaker, "SOUND");
        ctrl.soundToggle = UIBuilder.Toggle(sound, true, _ =>
        {
            // The tab's controller keeps the status; without it the setting is flipped here.
            if (Settings is { } s) s.OnButtonSound();
            else
            {
                var status = 1 - (PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1) == 0 ? 0 : 1);
                PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, status);
                Audio.SoundManager.Volume = Audio.SoundManager.SOUND_ON_VOLUME * status;
            }
        }).Anchored(Anchor.Right).At(-32, 0);
        var vol = UISettingViewController.Row(content, ref y, IconKind.Speaker, "VOLUME");
        ctrl.txtVolume = UIBuilder.Text(vol, "", 32, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-32, 0).Size(100, 50);
        ctrl.volume = UIBuilder.Slider(vol, new Vector2(220, 18), PlayerSettings.Current.Volume, v =>
        {
            PlayerSettings.Current.SetVolume(v);
            if (ctrl.txtVolume is not null) ctrl.txtVolume.text = ((int)MathF.Round(PlayerSettings.Current.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
            Settings?.Show();
        }).Anchored(Anchor.Right).At(-150, 0);
        var listen = UISettingViewController.Row(content, ref y, IconKind.Music, "LISTEN_MODE");
        var lb = UISettingViewController.SmallButton(listen, "", () =>
        {
            if (Settings is { } s) s.OnButtonListenMode();
            ctrl.OnEnable();
        }, -32, 200);
        ctrl.txtListenMode = lb.label;
        var full = UISettingViewController.Row(content, ref y, IconKind.Home, "FULLSCREEN");
        ctrl.fullscreenToggle = UIBuilder.Toggle(full, false, on => { PlayerSettings.Current.SetFullscreen(on); Settings?.Show(); }).Anchored(Anchor.Right).At(-32, 0);
        UIBuilder.Button(board, Localization.Get("MORE_SETTINGS"), () =>
        {
            bar.OffBoard();
            UIMenuHomeController.Instance?.ChangeTabView(UIMenuHomeController.TAB_SETTING, true);
        }, ButtonStyle.Primary, new Vector2(560, 130)).Anchored(Anchor.Bottom).At(0, 90).Named("ButtonAllSettings");
        board.gameObject.SetActive(false);
        return board;
    }
}
