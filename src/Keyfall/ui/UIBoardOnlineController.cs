/*
 * Builds the battle card with its two buttons and server label, and guards the way into the online
 * scene. Both buttons lead to one gate, which asks the server for its status on a background task
 * and goes on in a callback queued to the engine's dispatcher. That callback then checks the
 * diamonds, records which button was pressed and loads the scene. Meanwhile the per-frame update
 * keeps the label in step with the server's address.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Online;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The home menu's battle board: find a match or browse custom rooms, once the server answers and the player has
/// the stake; it names the server in use, so another window can join it with --server.
/// </summary>
public sealed class UIBoardOnlineController : Component
{
    public UIButton? BtnFindMatch;
    public UIButton? BtnCustomMatch;
    public UIText? TxtServer;
    /// <summary>
    /// True from a press until its check reports back, so further presses on either button are
    /// ignored meanwhile.
    /// </summary>
    private bool _busy;

    public static UIBoardOnlineController Build(UIParent parent)
    {
        var card = UIBuilder.Image(parent, Color.White.WithAlpha(0.1f), new Vector2(984, 240), 44, "BattleBoard").Anchored(Anchor.Bottom).At(0, 150);
        card.RaycastTarget = false;
        var board = card.AddComponent<UIBoardOnlineController>();
        UIBuilder.Text(card, Localization.Get("BATTLE"), 40, FontWeight.ExtraBold, UIStyle.Gold, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(48, -22).Size(400, 56).Named("Title");
        board.TxtServer = UIBuilder.Text(card, "", 26, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.55f), TextAlign.Right).Anchored(Anchor.TopRight).Pivot(1, 1).At(-48, -30).Size(520, 44).Named("Server");
        board.TxtServer.Wrap = false;
        // The buttons are 430 wide and centred 225 either side of the middle, which leaves a gap
        // of 20 between them and 52 to each edge of the 984 card.
        board.BtnFindMatch = UIBuilder.Button(card, Localization.Get("FIND_MATCH"), board.OnButtonFindMatch, ButtonStyle.Primary, new Vector2(430, 120)).Anchored(Anchor.Bottom).At(-225, 30).Named("ButtonFindMatch");
        board.BtnCustomMatch = UIBuilder.Button(card, Localization.Get("CUSTOM_MATCH"), board.OnButtonCustomMatch, ButtonStyle.Secondary, new Vector2(430, 120)).Anchored(Anchor.Bottom).At(225, 30).Named("ButtonCustomMatch");
        return board;
    }

    protected internal override void Update()
    {
        if (TxtServer is null || !NetworkHelper.HasInstance || NetworkHelper.Instance.Server is not { } server) return;
        var address = server.BaseAddress;
        // The address is a task that may still be running: its result is read only after success,
        // so a frame never blocks on it, and until then the label is empty.
        var text = address.IsCompletedSuccessfully ? Localization.Get("SERVER") + " " + address.Result : "";
        if (TxtServer.Text != text) TxtServer.Text = text;
    }

    public void OnButtonFindMatch() => Open(true);

    public void OnButtonCustomMatch() => Open(false);

    private void Open(bool autoFind)
    {
        if (_busy) return;
        // Set before the check starts, because with no server the callback runs at once, inside
        // that call, and must be the last to write the flag.
        _busy = true;
        DefaultCheck(reachable =>
        {
            _busy = false;
            // The board may have been destroyed while the server was asked; a late answer must
            // then neither show a popup nor change the scene.
            if (_isDestroyed) return;
            if (!reachable)
            {
                UIPopUpManager.Instance.ShowNotification("CONNECTION", "NO_NETWORK_AVAILABLE");
                return;
            }
            var bet = GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.BetDiamondNormal : 2;
            // Holding exactly the bet is enough: with a bet of 2, a player with 2 diamonds passes
            // and one with 1 is stopped. Nothing is deducted here.
            if (ProfileManager.Instance.Diamond < bet)
            {
                UIPopUpManager.Instance.ShowNotification("JOIN_ROOM_FAILED", "NOT_ENOUGHT_DIAMOND");
                return;
            }
            // Set before the load, so the choice is already in place when the online scene starts.
            OnlineBattle.Current.IsAutoFindMatch = autoFind;
            SceneHelper.Instance.LoadScene(SceneIDs.OnlineScene);
        });
    }

    /// <summary>The server in use answers its status within three seconds.</summary>
    // Whether the server answers; the answer comes on the main loop.
    private static void DefaultCheck(Action<bool> done)
    {
        var engine = GameEngine.Require;
        var server = NetworkHelper.HasInstance ? NetworkHelper.Instance.Server : null;
        if (server is null)
        {
            done(false);
            return;
        }
        _ = Task.Run(async () =>
        {
            var ok = false;
            try
            {
                var address = await server.TryGetAddressAsync().ConfigureAwait(false);
                if (address is not null)
                {
                    // The limit covers this request, not the wait for the address above; running
                    // out of time throws TaskCanceledException, which the filter below turns into
                    // a plain "no".
                    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
                    using var answer = await http.GetAsync(new Uri(address, "status")).ConfigureAwait(false);
                    ok = answer.IsSuccessStatusCode;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                Log.Warn("Battle board: the server does not answer (" + ex.Message + ")");
            }
            // The task runs off the main loop, so the callback, which touches the interface and
            // scenes, is handed to the dispatcher instead of being called here.
            engine.Dispatcher.Enqueue(() => done(ok));
        });
    }
}
