/*
 * Builds the slide-in board with a short list of settings and keeps its controls in step with the
 * stored values. Build lays out the rows, wires the callbacks and returns the board switched off;
 * OnEnable then reloads the controls from PlayerPrefs and PlayerSettings at each opening. Changes
 * also reach the full settings tab when its controller exists, so both views show the same state.
 */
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
    /// <summary>
    /// Filled by Build after the component is added; the null checks in OnEnable let it run before
    /// that.
    /// </summary>
    public UIToggle? SoundToggle, FullscreenToggle;
    public UISlider? Volume;
    public UIText? TxtListenMode, TxtVolume;

    protected override void OnEnable()
    {
        // Set without notifying, because the toggle's callback flips the stored status whatever
        // value it gets: a notification would switch the sound on every opening.
        SoundToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PlayerPrefDefine.Sound, 1) != 0);
        FullscreenToggle?.SetIsOnWithoutNotify(PlayerSettings.Current.Fullscreen);
        Volume?.SetValue(PlayerSettings.Current.Volume, notify: false);
        // Rounded before the cast, which alone would cut: 0.456 gives 45.6 and shows "46 %", not
        // "45 %".
        if (TxtVolume is not null) TxtVolume.Text = ((int)MathF.Round(PlayerSettings.Current.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
        if (TxtListenMode is not null)
            TxtListenMode.Text = Localization.Get(PlayerPrefs.GetInt(PlayerPrefDefine.ListenMode, GameConfig.DefaultListenMode) == 1 ? "AUTO" : "NORMAL");
    }

    /// <summary>
    /// Searched anew at each use, inactive objects included, so the tab's controller is found while
    /// its tab is hidden; null without an engine or a controller.
    /// </summary>
    private static UISettingViewController? Settings => GameEngine.Current?.FindObjectOfType<UISettingViewController>(includeInactive: true);

    public static UIRect Build(UIRect canvas, UIUserDisplay bar)
    {
        var board = UIBuilder.Rect(canvas, new Vector2(820, 10), "BoardSetting");
        board.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(820, 0));
        var panel = board.AddComponent<UIImage>();
        panel.Color = Color.FromHex("#161a38");
        panel.GradientBottom = Color.FromHex("#2a1d52");
        panel.Shadow = 30f;
        board.AddComponent<UIFocusScope>();
        var ctrl = board.AddComponent<UISettingBoard>();
        UIBuilder.IconButton(board, IconKind.Close, bar.OffBoardSetting, 96, Color.White.WithAlpha(0.12f), Color.White).Anchored(Anchor.TopLeft).At(36, -64).Named("ButtonCloseSetting");
        UIBuilder.Text(board, Localization.Get("TAB_SETTING"), 56, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(500, 80);
        var content = UIBuilder.Group(board, "Rows");
        content.Stretch(0, 0, 200, 0);
        // Running offset that each Row call moves down by its height: the four rows start at 0,
        // 140, 280 and 420.
        var y = 0f;
        var sound = UISettingViewController.Row(content, ref y, IconKind.Speaker, "SOUND");
        ctrl.SoundToggle = UIBuilder.Toggle(sound, true, _ =>
        {
            // The tab's controller keeps the status; without it the setting is flipped here.
            if (Settings is { } s) s.OnButtonSound();
            else
            {
                // A stored value other than 0 counts as 1, so the flip gives only 0 or 1 and can
                // multiply the volume.
                var status = 1 - (PlayerPrefs.GetInt(PlayerPrefDefine.Sound, 1) == 0 ? 0 : 1);
                PlayerPrefs.SetInt(PlayerPrefDefine.Sound, status);
                Audio.SoundManager.Volume = Audio.SoundManager.SoundOnVolume * status;
            }
        }).Anchored(Anchor.Right).At(-32, 0);
        var vol = UISettingViewController.Row(content, ref y, IconKind.Speaker, "VOLUME");
        ctrl.TxtVolume = UIBuilder.Text(vol, "", 32, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-32, 0).Size(100, 50);
        ctrl.Volume = UIBuilder.Slider(vol, new Vector2(220, 18), PlayerSettings.Current.Volume, v =>
        {
            PlayerSettings.Current.SetVolume(v);
            // Read back from the settings instead of using v, so the label shows what SetVolume
            // kept.
            if (ctrl.TxtVolume is not null) ctrl.TxtVolume.Text = ((int)MathF.Round(PlayerSettings.Current.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
            Settings?.Show();
        }).Anchored(Anchor.Right).At(-150, 0);
        var listen = UISettingViewController.Row(content, ref y, IconKind.Music, "LISTEN_MODE");
        var lb = UISettingViewController.SmallButton(listen, "", () =>
        {
            if (Settings is { } s) s.OnButtonListenMode();
            // The controller updates only its own label, so this board reloads its texts from the
            // stored mode.
            ctrl.OnEnable();
        }, -32, 200);
        ctrl.TxtListenMode = lb.Label;
        var full = UISettingViewController.Row(content, ref y, IconKind.Home, "FULLSCREEN");
        ctrl.FullscreenToggle = UIBuilder.Toggle(full, false, on => { PlayerSettings.Current.SetFullscreen(on); Settings?.Show(); }).Anchored(Anchor.Right).At(-32, 0);
        UIBuilder.Button(board, Localization.Get("MORE_SETTINGS"), () =>
        {
            bar.OffBoard();
            UIMenuHomeController.Instance?.ChangeTabView(UIMenuHomeController.TabSetting, true);
        }, ButtonStyle.Primary, new Vector2(560, 130)).Anchored(Anchor.Bottom).At(0, 90).Named("ButtonAllSettings");
        board.GameObject.SetActive(false);
        return board;
    }
}
