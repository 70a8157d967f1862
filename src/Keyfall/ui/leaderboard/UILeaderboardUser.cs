/*
 * Draws one player as a leaderboard row, in a full size for lists and a compact one for panels.
 * The static builders create the graphics and pick the component type, which decides how the two
 * numbers are worded. SetUp then fills the row and may be called again and again with other
 * players. Pictures may arrive later, so Update keeps comparing the avatar slot with what was last
 * applied and redraws on a change. Text and image fields may be null, and SetUp skips those a
 * layout lacks.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Leaderboard;

/// <summary>
/// One all-time row: rank text and badge (1 to 3), picture, name, crowns and stars, level. Its picture is
/// asked of its view's cache by user id; one that arrives after the row was reused for another player
/// is not put on it (the slot shows its current id's picture or the default).
/// </summary>
public class UILeaderboardUser : Component
{
    public const float Height = 150f;

    /// <summary>
    /// Indexed by rank − 1, so its length must match the range 1 to 3 tested in SetUp.
    /// </summary>
    private static readonly Color[] _badges = [UIStyle.Gold, Color.FromHex("#c9cfdc"), Color.FromHex("#d08a4e")];

    public UIText? TxtRank, TxtName, TxtFirst, TxtSecond, TxtLevel;
    public UIImage? Badge, Picture;
    public UIIcon? DefaultFace;

    private AvatarSlot? _slot;
    /// <summary>
    /// The slot's picture bytes last put on the row, compared by reference; null stands for none.
    /// </summary>
    private byte[]? _applied;
    /// <summary>
    /// Turns a user id and picture bytes into a file path. Until SetUp supplies one, it returns
    /// null, which draws the default avatar.
    /// </summary>
    private Func<string, byte[], string?> _pictureFile = (_, _) => null;

    public LeaderboardRow Row { get; private set; }

    /// <summary>The user id whose picture the row waits for.</summary>
    public string WaitingFor => _slot?.WaitingFor ?? "";

    /// <summary>The picture on the row now; none is the default avatar.</summary>
    public byte[]? ShownPicture => _slot?.Shown;

    /// <summary>The picture file drawn, none for the default.</summary>
    public string? ShownFile { get; private set; }

    /// <summary>
    /// Thousands are grouped the same way in every locale: 12345 becomes "12,345".
    /// </summary>
    protected virtual string FirstText(LeaderboardRow r) => r.First.ToString("N0", CultureInfo.InvariantCulture);

    protected virtual string SecondText(LeaderboardRow r) => r.Second.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Sets the row up; with a picture file (the player's own) that is shown, else the cache is asked.</summary>
    public void SetUp(LeaderboardRow row, AvatarCache? cache, Func<string, byte[], string?>? pictureFile, string? ownPicture = null)
    {
        Row = row;
        // A null function keeps the one set earlier.
        if (pictureFile is not null) _pictureFile = pictureFile;
        if (TxtRank is not null) TxtRank.Text = LeaderboardRow.RankText(row.Rank);
        if (Badge is not null)
        {
            var badge = row.Rank is >= 1 and <= 3;
            Badge.GameObject.SetActive(badge);
            // Rank 2 takes _badges[1]. The test above guards the index, so rank 0 or 4 never
            // reaches the array.
            if (badge) Badge.Color = _badges[row.Rank - 1];
            // The text turns dark on a badge and light without one. Both cases must be set, since
            // a reused row still has the last player's colour.
            if (TxtRank is not null) TxtRank.Color = badge ? UIStyle.TextDark : UIStyle.TextLight.WithAlpha(0.8f);
        }
        if (TxtName is not null) TxtName.Text = row.Name;
        if (TxtFirst is not null) TxtFirst.Text = FirstText(row);
        if (TxtSecond is not null) TxtSecond.Text = SecondText(row);
        if (TxtLevel is not null) TxtLevel.Text = "Lv " + row.Level.ToString(CultureInfo.InvariantCulture);
        // A slot is tied to one cache, so it is replaced when the view hands over a different
        // cache object and kept otherwise.
        if (cache is not null && (_slot is null || !ReferenceEquals(SlotCache, cache)))
        {
            _slot = new AvatarSlot(cache);
            SlotCache = cache;
        }
        // The default avatar is drawn below, so the applied mark must go as well. Otherwise, if
        // the slot showed the same byte array again, Apply would see no change and leave the
        // default there.
        _applied = null;
        if (ownPicture is not null)
        {
            // The slot is turned away from the previous player first. While it shows no picture,
            // it matches the null in _applied, so Update leaves the player's own file in place.
            _slot?.Show("", null);
            ShowFile(ownPicture);
            return;
        }
        // The previous player's picture is removed before the slot is asked, so it does not stay
        // under the new name during a fetch.
        ShowFile(null);
        _slot?.Show(row.Id);
        // A picture the slot already has is drawn at once, without waiting for the next Update.
        Apply();
    }

    /// <summary>
    /// The cache that _slot was made with, kept for the comparison in SetUp.
    /// </summary>
    private AvatarCache? SlotCache { get; set; }

    /// <summary>
    /// Runs as a poll: the reference comparison in Apply ends most calls before any file is asked
    /// for.
    /// </summary>
    protected internal override void Update() => Apply();

    /// <summary>Puts the slot's picture on the row when it changed (a fetch arrived).</summary>
    private void Apply()
    {
        if (_slot is null || ReferenceEquals(_slot.Shown, _applied)) return;
        // Recorded before the file is made, so a picture that yields no path falls back to the
        // default avatar once and is not tried again on later updates.
        _applied = _slot.Shown;
        ShowFile(_applied is null ? null : _pictureFile(_slot.WaitingFor, _applied));
    }

    /// <summary>
    /// A path is drawn as a texture in white, so its colours are not tinted. Null gives the accent
    /// circle with the person icon, which is hidden again for a real picture.
    /// </summary>
    private void ShowFile(string? path)
    {
        ShownFile = path;
        if (Picture is null) return;
        Picture.Texture = path;
        Picture.Shape = path is null ? ShapeKind.Circle : ShapeKind.Texture;
        Picture.Color = path is null ? UIStyle.Accent.WithAlpha(0.85f) : Color.White;
        DefaultFace?.GameObject.SetActive(path is null);
    }

    /// <summary>A small row of a home panel: rank, picture, name and the numbers under it.</summary>
    public static UILeaderboardUser BuildCompact(UIParent parent, bool online, string name)
    {
        var root = UIBuilder.Rect(parent, new Vector2(10, CompactHeight), name);
        // The component type sets the wording: the online one writes win and loss labels, the base
        // one plain grouped numbers.
        UILeaderboardUser row = online ? root.AddComponent<UILeaderboardOnlineUser>() : root.AddComponent<UILeaderboardUser>();
        row.Badge = UIBuilder.Image(root, UIStyle.Gold, new Vector2(60, 60), 0, "Badge").Anchored(Anchor.Left).At(8, 0);
        row.Badge.Shape = ShapeKind.Circle;
        row.Badge.RaycastTarget = false;
        row.TxtRank = UIBuilder.Text(root, "", 30, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Left).At(0, 0).Size(76, 50).Named("Rank");
        row.TxtRank.Wrap = false;
        row.Picture = UIBuilder.Image(root, UIStyle.Accent, new Vector2(72, 72), 0, "Avatar").Anchored(Anchor.Left).At(86, 0);
        row.Picture.Shape = ShapeKind.Circle;
        row.Picture.RaycastTarget = false;
        row.DefaultFace = UIBuilder.Icon(row.Picture, IconKind.Person, 40, Color.White);
        row.TxtName = UIBuilder.Text(root, "", 30, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(172, -10).Size(260, 42).Named("Name");
        row.TxtName.Wrap = false;
        // Left edge of the number line. With crowns the icon stands at 172 and its text at 206,
        // then the star at 310 and its text at 342. A battle row has no icons, so its wins start
        // at 172.
        var at = 172f;
        if (!online)
        {
            UIBuilder.Icon(root, IconKind.Crown, 28).Anchored(Anchor.BottomLeft).Pivot(0, 0).At(at, 14).RaycastTarget = false;
            at += 34;
        }
        row.TxtFirst = UIBuilder.Text(root, "", 26, FontWeight.SemiBold, UIStyle.Gold, TextAlign.Left).Anchored(Anchor.BottomLeft).Pivot(0, 0).At(at, 10).Size(110, 38).Named("First");
        row.TxtFirst.Wrap = false;
        // A compact battle row leaves TxtSecond null and so shows wins but no losses. TxtLevel is
        // not built in either compact kind.
        if (!online)
        {
            UIBuilder.Icon(root, IconKind.Star, 26).Anchored(Anchor.BottomLeft).Pivot(0, 0).At(at + 104, 15).RaycastTarget = false;
            row.TxtSecond = UIBuilder.Text(root, "", 26, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.7f), TextAlign.Left).Anchored(Anchor.BottomLeft).Pivot(0, 0).At(at + 136, 10).Size(100, 38).Named("Second");
            row.TxtSecond.Wrap = false;
        }
        return row;
    }

    public const float CompactHeight = 96f;

    /// <summary>A row under a list's content (stretched across it by the list).</summary>
    public static UIRect Build(Transform parent, bool online = false, string name = "UI_LeaderBoard_User")
    {
        // The name applies to all-time rows only; an online row gets its fixed name whatever is
        // passed.
        var root = new GameObject(online ? "UI_LeaderBoard_Online_User" : name, parent).AddComponent<UIRect>();
        root.Size(10, Height);
        // The component sits on the root, not on the card, because callers look for it on the
        // returned rect.
        UILeaderboardUser row = online ? root.AddComponent<UILeaderboardOnlineUser>() : root.AddComponent<UILeaderboardUser>();
        // A row takes the focus ring, so the arrows walk the list and it scrolls with them.
        var card = UIBuilder.Button(root, "", null, ButtonStyle.Ghost, new Vector2(10, Height - 16));
        // The card is inset by 8 above and below, which leaves a gap of 16 between the cards of
        // neighbouring rows.
        card.Named("Card").Rect.Stretch(UIStyle.Margin / 2, UIStyle.Margin / 2, 8, 8);
        card.PlaySound = false;
        card.GetComponent<UIImage>()!.Color = Color.White.WithAlpha(0.07f);
        card.NormalColor = Color.White.WithAlpha(0.07f);
        // Badge and rank text share a centre: 22 + 76 / 2 and 10 + 100 / 2 are both 60. Move them
        // together.
        row.Badge = UIBuilder.Image(card, UIStyle.Gold, new Vector2(76, 76), 0, "Badge").Anchored(Anchor.Left).At(22, 0);
        row.Badge.Shape = ShapeKind.Circle;
        // Badge and picture do not take pointer hits, so these go to the card beneath.
        row.Badge.RaycastTarget = false;
        row.TxtRank = UIBuilder.Text(card, "", 36, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Left).At(10, 0).Size(100, 60).Named("Rank");
        row.TxtRank.Wrap = false;
        row.Picture = UIBuilder.Image(card, UIStyle.Accent, new Vector2(96, 96), 0, "Avatar").Anchored(Anchor.Left).At(122, 0);
        row.Picture.Shape = ShapeKind.Circle;
        row.Picture.RaycastTarget = false;
        row.DefaultFace = UIBuilder.Icon(row.Picture, IconKind.Person, 52, Color.White);
        row.TxtName = UIBuilder.Text(card, "", 36, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(240, -22).Size(270, 50).Named("Name");
        row.TxtName.Wrap = false;
        row.TxtLevel = UIBuilder.Text(card, "", 28, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.6f), TextAlign.Left).Anchored(Anchor.BottomLeft).Pivot(0, 0).At(240, 22).Size(200, 40).Named("Level");
        row.TxtLevel.Wrap = false;
        var firstIcon = UIBuilder.Icon(card, online ? IconKind.Trophy : IconKind.Crown, 40).Anchored(Anchor.Right).At(-232, 18);
        firstIcon.RaycastTarget = false;
        row.TxtFirst = UIBuilder.Text(card, "", 32, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Right).Pivot(0, 0.5f).At(-204, 18).Size(190, 44).Named("First");
        var secondIcon = UIBuilder.Icon(card, online ? IconKind.Close : IconKind.Star, 36, online ? UIStyle.TextLight.WithAlpha(0.6f) : null).Anchored(Anchor.Right).At(-232, -28);
        secondIcon.RaycastTarget = false;
        row.TxtSecond = UIBuilder.Text(card, "", 28, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.75f), TextAlign.Left).Anchored(Anchor.Right).Pivot(0, 0.5f).At(-204, -28).Size(190, 40).Named("Second");
        row.TxtFirst.Wrap = row.TxtSecond.Wrap = false;
        return root;
    }
}

/// <summary>A battle row: wins and losses in place of crowns and stars.</summary>
public sealed class UILeaderboardOnlineUser : UILeaderboardUser
{
    /// <summary>
    /// The label comes from the localization table, while the number is written without grouping,
    /// as in "12345".
    /// </summary>
    protected override string FirstText(LeaderboardRow r) => Localization.Get("WIN") + ": " + r.First.ToString(CultureInfo.InvariantCulture);

    protected override string SecondText(LeaderboardRow r) => Localization.Get("LOSE") + ": " + r.Second.ToString(CultureInfo.InvariantCulture);
}
