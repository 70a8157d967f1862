/*
 * Runs every request to the friends client through one path: Run takes the popup's single slot and
 * starts the call, and Show frees the slot and displays the answer on the main loop. Build lays
 * out the controls, while UpdateView picks the sign-in block or the lists and starts the first
 * read. ShowLists flattens an answer's three lists into _entries, which the recycled list reads by
 * index for row kind, height and content. Row buttons come back through UIFriendRow.Press to
 * Accept, Decline or Remove. Successful edits are remembered in Changed until ClosePopUp asks for
 * a refresh.
 */
using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Leaderboard;

/// <summary>
/// The friends popup: add a player by login name, answer requests (accept or decline), the friends
/// (remove) and the player's own open requests (withdraw). The lists are read once per opening; a
/// refusal is told in a notice. A signed-out player sees the sign-in prompt instead.
/// </summary>
public sealed class UIPopUpFriends : UIPopUp
{
    public const string TemplateName = "UI_PopUp_Friends";

    /// <summary>Row kinds: a section heading, then an incoming request, a friend, an own request.</summary>
    public const int KindHeading = 0, KindIncoming = 1, KindFriend = 2, KindOutgoing = 3;

    public static readonly PopUpTemplate<UIPopUpFriends> Template = new(TemplateName, Build);

    /// <summary>
    /// The list's callbacks index this directly, so an entry's position is its row number.
    /// ShowLists refills it in place and must call Reload afterwards, or the rows shown would no
    /// longer match.
    /// </summary>
    private readonly List<(int Kind, string Heading, FriendEntry? Entry)> _entries = new();

    public UITextField? FieldName;
    public UIButton? BtnAdd, BtnLogin;
    public UIRect? Content, LoginBlock;
    public UIRecycledList? List;
    public UIText? TxtStatus;

    public LeaderboardServices? Services { get; set; }

    /// <summary>
    /// Falls back to the game's services on first use and keeps them, so a host with its own
    /// services should set them before anything here reads S.
    /// </summary>
    private LeaderboardServices S => Services ??= LeaderboardServices.FromGame();

    /// <summary>A call is in flight: further presses wait for it.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>
    /// Holds the lists from the latest answer that carried any; an answer without lists leaves the
    /// previous ones standing.
    /// </summary>
    public FriendLists Lists { get; private set; } = new();

    /// <summary>The rows listed: kind and the entry (none for a heading).</summary>
    public IReadOnlyList<(int Kind, string Heading, FriendEntry? Entry)> Entries => _entries;

    /// <summary>A friendship or request changed since the popup opened.</summary>
    public bool Changed { get; private set; }

    /// <summary>Raised after every answer is shown (for hosts and checks).</summary>
    public Action? Answered;

    public static UIPopUpFriends Open(LeaderboardServices? services = null)
    {
        var manager = UIPopUpManager.Instance;
        var popup = manager.CreatePopUp(Template, keepScale: false);
        // Set between creating and showing, so whatever runs on showing already finds the caller's
        // services. With null, the popup keeps those it has or falls back to the game's.
        if (services is not null) popup.Services = services;
        return manager.ShowPopUp(Template);
    }

    public override void UpdateView()
    {
        Changed = false;
        // A missing friends client counts as signed out. This is also what makes the
        // null-forgiving S.Friends! below valid.
        var signedIn = S.Friends?.IsSignedIn == true;
        LoginBlock?.GameObject.SetActive(!signedIn);
        Content?.GameObject.SetActive(signedIn);
        if (!signedIn) return;
        Run(S.Friends!.ListAsync);
    }

    public void OnButtonAdd()
    {
        UIButton.ClickSound?.Invoke();
        if (FieldName is null || S.Friends is not { } friends) return;
        var name = FieldName.Text;
        // The field is emptied only when the answer is a success, so a refused name stays there to
        // be corrected.
        Run(() => friends.AddAsync(name), ok => { if (ok) FieldName.Text = ""; }, changes: true);
    }

    public void Accept(FriendEntry e) => Act(f => f.AcceptAsync(e.UserId));

    public void Decline(FriendEntry e) => Act(f => f.DeclineAsync(e.UserId));

    /// <summary>
    /// Serves two buttons: MakeRow wires both "Remove" on a friend and "Withdraw" on an own request
    /// to it, and either way only the user id is sent.
    /// </summary>
    public void Remove(FriendEntry e) => Act(f => f.RemoveAsync(e.UserId));

    /// <summary>
    /// Shared path of the row actions. The click sounds even when Run then drops the press because
    /// another call is in flight.
    /// </summary>
    private void Act(Func<FriendsClient, Task<FriendOutcome>> call)
    {
        UIButton.ClickSound?.Invoke();
        if (S.Friends is { } f) Run(() => call(f), changes: true);
    }

    /// <summary>One call at a time: a press while one is in flight sends nothing.</summary>
    private void Run(Func<Task<FriendOutcome>> start, Action<bool>? after = null, bool changes = false)
    {
        if (IsBusy) return;
        // Only Show clears this, so each call accepted here has to end in Show before the popup
        // takes another press.
        IsBusy = true;
        var call = start();
        if (TxtStatus is not null) TxtStatus.Text = Localization.Get("LOADING");
        // Read before the call ends, so the continuation, which runs on the default scheduler and
        // not the main loop, needs only this delegate to get back.
        var loop = S.MainLoop;
        _ = call.ContinueWith(t =>
        {
            // A faulted or cancelled task becomes an ordinary refusal, since reading Result on it
            // would throw inside the continuation and Show would never run.
            var outcome = t.IsCompletedSuccessfully ? t.Result : FriendOutcome.Refused(FriendsClient.FailedTerm);
            loop(() =>
            {
                // Set before Show, so a callback there that closes the popup already finds the
                // change and triggers the refresh.
                if (changes && outcome.Done) Changed = true;
                Show(outcome, after);
            });
        }, TaskScheduler.Default);
    }

    private void Show(FriendOutcome outcome, Action<bool>? after)
    {
        // Freed before everything else, so that the callbacks below may start the next call. A
        // destroyed popup stops right after: no control is touched, no notice given and Answered
        // is not raised.
        IsBusy = false;
        if (_isDestroyed) return;
        if (TxtStatus is not null) TxtStatus.Text = "";
        // Lists are shown whether the call was done or refused, as long as the answer brings them.
        if (outcome.Lists is { } lists) ShowLists(lists);
        after?.Invoke(outcome.Done);
        if (!outcome.Done) S.Notify("FRIENDS", outcome.RefusalTerm ?? FriendsClient.FailedTerm);
        else if (outcome.State == "requested") S.Notify("FRIENDS", "FRIEND_REQUESTED");
        Answered?.Invoke();
    }

    /// <summary>Closed after a change: the friends tab reads the friends who play again.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // Taken and cleared before the base close, so one change gives one refresh: closing again
        // without a new change refreshes nothing.
        var changed = Changed;
        Changed = false;
        base.ClosePopUp(hasSound, closeByButtonBack);
        if (changed) S.RefreshFriends();
    }

    /// <summary>
    /// Rebuilds the rows section by section. With 2 incoming, 0 friends and 1 outgoing, _entries
    /// holds heading, 2 rows, heading, 1 row: 5 in all, as the empty section adds no heading.
    /// </summary>
    public void ShowLists(FriendLists lists)
    {
        Lists = lists;
        _entries.Clear();
        void Section(string term, int kind, List<FriendEntry> list)
        {
            if (list.Count == 0) return;
            _entries.Add((KindHeading, Localization.Get(term), null));
            foreach (var e in list) _entries.Add((kind, "", e));
        }
        Section("FRIEND_REQUESTS", KindIncoming, lists.Incoming);
        Section("FRIENDS", KindFriend, lists.Friends);
        Section("FRIEND_REQUESTS_SENT", KindOutgoing, lists.Outgoing);
        // Reached only when all three lists are empty; the message borrows a heading row, which
        // has no buttons.
        if (_entries.Count == 0) _entries.Add((KindHeading, Localization.Get("FRIENDS_NONE"), null));
        List?.Reload(_entries.Count);
    }

    /// <summary>
    /// Makes an empty row for a kind; BindRow fills in the entry later. The buttons therefore
    /// capture the row and not an entry, so a reused row acts on the person it shows now.
    /// </summary>
    private UIRect MakeRow(int kind, Transform parent)
    {
        var root = new GameObject(kind == KindHeading ? "Heading" : "Friend", parent).AddComponent<UIRect>();
        var row = root.AddComponent<UIFriendRow>();
        row.Popup = this;
        if (kind == KindHeading)
        {
            row.TxtName = UIBuilder.Text(root, "", 30, FontWeight.Bold, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(8, 0).Size(700, 50);
            return root;
        }
        var bg = UIBuilder.Image(root, UIStyle.CardLight, new Vector2(10, 10), 24, "Card");
        bg.Rect.Stretch(0, 0, 6, 6);
        row.TxtName = UIBuilder.Text(root, "", 34, FontWeight.SemiBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(28, 0).Size(380, 50).Named("Name");
        row.TxtName.Wrap = false;
        switch (kind)
        {
            case KindIncoming:
                // Offsets are right edges measured from the row's right side. Decline, 170 wide,
                // covers -186 to -16, so Accept ending at -196 leaves a gap of 10.
                row.Button1 = RowButton(root, "ACCEPT", ButtonStyle.Primary, -196, () => row.Press(Accept), "ButtonAccept");
                row.Button2 = RowButton(root, "DECLINE", ButtonStyle.Secondary, -16, () => row.Press(Decline), "ButtonDecline");
                break;
            case KindFriend:
                row.Button1 = RowButton(root, "REMOVE", ButtonStyle.Secondary, -16, () => row.Press(Remove), "ButtonRemove");
                break;
            default:
                row.Button1 = RowButton(root, "WITHDRAW", ButtonStyle.Secondary, -16, () => row.Press(Remove), "ButtonWithdraw");
                break;
        }
        return root;
    }

    private static UIButton RowButton(UIRect row, string term, ButtonStyle style, float x, Action onClick, string name)
    {
        var b = UIBuilder.Button(row, Localization.Get(term), onClick, style, new Vector2(170, 80)).Anchored(Anchor.Right).Pivot(1, 0.5f).At(x, 0).Named(name);
        if (b.Label is { } l) l.FontSize = 28;
        // Act plays the click itself, so the button's own sound is off to avoid hearing it twice.
        b.PlaySound = false;
        return b;
    }

    private void BindRow(UIRect rect, int index)
    {
        // Rows past the end of _entries, or without a UIFriendRow, are left untouched.
        if (index >= _entries.Count || rect.GetComponent<UIFriendRow>() is not { } row) return;
        var (_, heading, entry) = _entries[index];
        // Null for a heading, which makes Press do nothing there.
        row.Entry = entry;
        if (row.TxtName is not null) row.TxtName.Text = entry is null ? heading : entry.Shown;
    }

    private static UIPopUpFriends Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpFriends>(parent, TemplateName);
        var scope = popup.AddComponent<UIFocusScope>();
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 1240));
        UIPopUpKit.Heading(card, Localization.Get("FRIENDS"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        popup.Content = UIBuilder.Rect(card, new Vector2(10, 10), "Content");
        popup.Content.Stretch(UIPopUpKit.CardPadding, UIPopUpKit.CardPadding, 170, 48);
        popup.FieldName = UIBuilder.TextField(popup.Content, new Vector2(480, 104), Localization.Get("FRIEND_NAME_HINT"), FriendsClient.MaxNameLength, 34f).Anchored(Anchor.TopLeft).Pivot(0, 1).At(0, 0);
        // Submitting the field takes the same path as the Add button, including the
        // one-call-at-a-time rule.
        popup.FieldName.OnSubmit = _ => popup.OnButtonAdd();
        popup.BtnAdd = UIBuilder.Button(popup.Content, Localization.Get("ADD_FRIEND"), popup.OnButtonAdd, ButtonStyle.Primary, new Vector2(250, 104)).Anchored(Anchor.TopRight).Pivot(1, 1).At(0, 0).Named("ButtonAdd");
        popup.BtnAdd.PlaySound = false;
        popup.TxtStatus = UIBuilder.Text(popup.Content, "", 28, FontWeight.Regular, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -130).Size(700, 40).Named("Status");
        var listArea = UIBuilder.Rect(popup.Content, new Vector2(10, 10), "ListArea");
        listArea.Stretch(0, 0, 180, 0);
        popup.List = UIBuilder.RecycledList(listArea, popup.MakeRow, popup.BindRow, "List");
        // Both callbacks check the index, so a row asked for beyond _entries gets a default
        // instead of an exception. A heading followed by one friend gives heights 72 and 116.
        popup.List.RowKind = i => i < popup._entries.Count ? popup._entries[i].Kind : KindHeading;
        popup.List.RowHeight = i => i < popup._entries.Count && popup._entries[i].Kind == KindHeading ? 72f : 116f;
        popup.List.PaddingTop = 0f;
        popup.LoginBlock = UIBuilder.Rect(card, new Vector2(10, 10), "LoginBlock");
        popup.LoginBlock.Stretch(UIPopUpKit.CardPadding, UIPopUpKit.CardPadding, 170, 48);
        var text = UIBuilder.Text(popup.LoginBlock, Localization.Get(FriendsClient.SignInTerm), 34, FontWeight.Regular, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -120).Size(700, 200);
        text.Valign = TextVAlign.Middle;
        popup.BtnLogin = UIBuilder.Button(popup.LoginBlock, Localization.Get("SIGN_IN"), () =>
        {
            UIButton.ClickSound?.Invoke();
            popup.S.StartLogin();
            // Closes without a sound because the click has just been played.
            popup.ClosePopUp(false);
        }, ButtonStyle.Primary, new Vector2(480, 120)).Anchored(Anchor.Top).At(0, -380).Named("ButtonLogin");
        popup.BtnLogin.PlaySound = false;
        scope.FirstSelected = popup.FieldName;
        return popup;
    }
}

/// <summary>One row of the friends popup; its buttons act on the entry it shows now.</summary>
public sealed class UIFriendRow : Component
{
    public UIPopUpFriends? Popup;
    public UIText? TxtName;
    public UIButton? Button1, Button2;
    public FriendEntry? Entry;

    /// <summary>
    /// Looks the entry up at the moment of the press, not when the button was made.
    /// </summary>
    public void Press(Action<FriendEntry> act)
    {
        if (Entry is { } e) act(e);
    }
}
