using System.Numerics;
using Keyfall.Ads;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>The room a banner takes from a board, in canvas units.</summary>
public static class BannerRoom
{
    /// <summary>
    /// The banner's screen pixels over the canvas scale; position 2 takes it from the top, 1 from the bottom,
    /// 0 (or no banner) not at all.
    /// </summary>
    public static (float Top, float Bottom) Of(int bannerPx, Vector2 screen, int position)
    {
        if (bannerPx <= 0 || position == 0) return (0f, 0f);
        var scale = Canvas.ScaleFactor(screen);
        if (!(scale > 0f) || !float.IsFinite(scale)) return (0f, 0f);
        var h = bannerPx / scale;
        return position == 2 ? (h, 0f) : (0f, h);
    }

    /// <summary>The room of the banner the advert service shows now (none with adverts removed).</summary>
    public static (float Top, float Bottom) Current(GameEngine engine)
    {
        if (!AdsController.HasInstance) return (0f, 0f);
        var ads = AdsController.Instance;
        if (ads.IsRemoveAds()) return (0f, 0f);
        return Of(ads.GetBannerHeight(), engine.ScreenSize, AdsController.BannerPositionOf(ads.RemoteConfig()));
    }
}

/// <summary>
/// Makes a board give the banner its room: the top (or bottom) placeholder takes the banner's height and the
/// board's edge moves by as much. Laid out again when the window changes size or adverts are removed.
/// </summary>
public sealed class UIBannerAutoResize : Component
{
    public UIRect? TopPlaceholder;
    public UIRect? BottomPlaceholder;
    public UIRect? Board;

    private Vector2 _baseMin;
    private Vector2 _baseMax;
    private bool _baseKept;
    private bool _active;
    private Vector2 _lastScreen;
    private (float Top, float Bottom) _applied;

    /// <summary>The room given now, in canvas units.</summary>
    public (float Top, float Bottom) Applied => _applied;

    public static UIBannerAutoResize On(UIRect board, UIRect? top = null, UIRect? bottom = null)
    {
        var resizer = board.GetComponent<UIBannerAutoResize>() ?? board.AddComponent<UIBannerAutoResize>();
        resizer.Board = board;
        resizer.TopPlaceholder = top;
        resizer.BottomPlaceholder = bottom;
        return resizer;
    }

    public void ResizeBoard()
    {
        _active = true;
        Apply();
    }

    /// <summary>The same as <see cref="ResizeBoard"/>, for boards laid out by hand.</summary>
    public void ResizeBoardManual() => ResizeBoard();

    private void Apply()
    {
        if (Board is not { } board) return;
        if (!_baseKept)
        {
            _baseMin = board.OffsetMin;
            _baseMax = board.OffsetMax;
            _baseKept = true;
        }
        _lastScreen = GameObject.Engine.ScreenSize;
        var room = BannerRoom.Current(GameObject.Engine);
        _applied = room;
        TopPlaceholder?.SetHeight(room.Top);
        BottomPlaceholder?.SetHeight(room.Bottom);
        board.SetOffsets(new Vector2(_baseMin.X, _baseMin.Y + room.Bottom), new Vector2(_baseMax.X, _baseMax.Y - room.Top));
    }

    protected internal override void Update()
    {
        if (!_active) return;
        // A resized window, a measured banner or adverts removed: the room is worked out again.
        if (GameObject.Engine.ScreenSize != _lastScreen || BannerRoom.Current(GameObject.Engine) != _applied) Apply();
    }
}

/// <summary>A menu scene's banner: its boards make room and the banner is shown, unless adverts are off.</summary>
public sealed class UIBannerController : Component
{
    public readonly List<UIBannerAutoResize> Boards = new();
    public readonly List<UIBannerAutoResize> BoardsSecond = new();

    protected internal override void Start() => Setup();

    /// <summary>
    /// A menu scene's board over its whole canvas, with the placeholders above and below it and the controller
    /// that makes it give the banner room.
    /// </summary>
    public static UIRect Around(UIRect canvas, out UIBannerController controller)
    {
        var board = UIBuilder.Group(canvas, "Board");
        controller = canvas.AddComponent<UIBannerController>();
        controller.Boards.Add(UIBannerAutoResize.On(board,
            UIBuilder.Rect(canvas, Vector2.Zero, "BannerTop").Anchored(Anchor.TopStretch),
            UIBuilder.Rect(canvas, Vector2.Zero, "BannerBottom").Anchored(Anchor.BottomStretch)));
        return board;
    }

    public void Setup()
    {
        if (!AdsController.HasInstance) return;
        var ads = AdsController.Instance;
        if (ads.IsRemoveAds() || AdsController.BannerPositionOf(ads.RemoteConfig()) == 0) return;
        foreach (var board in Boards) board.ResizeBoard();
        foreach (var board in BoardsSecond) board.ResizeBoard();
        ads.ShowBanner();
    }
}
