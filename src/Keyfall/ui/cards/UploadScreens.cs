using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.UI.Cards;

/// <summary>The Upload tab's rows: the uploader's list of the player's songs.</summary>
public sealed class UploadedSongs : IUploadedSongs
{
    private readonly SongUploader _uploader;

    public UploadedSongs(SongUploader uploader) => _uploader = uploader ?? throw new ArgumentNullException(nameof(uploader));

    /// <summary>Name and artist; a file that names no artist shows the tempo found in it.</summary>
    public IReadOnlyList<(string Name, string Author)> Songs => _uploader.SongUploadList
        .Select(s => (s.SongName, s.Author.Length > 0 ? s.Author : string.Format(CultureInfo.InvariantCulture, "{0:0} BPM", s.Bpm)))
        .ToList();

    public void Play(int index)
    {
        var list = _uploader.SongUploadList;
        if (index < 0 || index >= list.Count) return;
        _uploader.OnSongSelected(list[index]);
    }

    public void Remove(int index)
    {
        var list = _uploader.SongUploadList;
        if (index < 0 || index >= list.Count) return;
        _uploader.RemoveSong(list[index]);
    }
}

/// <summary>
/// The browser of the music folders: searches them on one worker as it opens, lists every audio
/// file of more than a minute as it is found (rows recycled, so thousands scroll smoothly), and
/// hands the one picked to the uploader. What it found is kept while the scene lasts; a folder
/// added since (a drop) makes it search again. Closing stops a search in progress.
/// </summary>
public sealed class UIPopUpSongBrowser : UIPopUp
{
    public const string Name = "UI_PopUp_SongBrowser";

    public static readonly PopUpTemplate<UIPopUpSongBrowser> Template = new(Name, Build);

    private readonly List<SongUploadDataModel> _found = new();
    private CancellationTokenSource? _scan;
    private string _scannedFolders = "";
    private bool _complete;

    public UIRecycledList? List;
    public UIText? TxtFilePath;
    public UIText? TxtStatus;

    /// <summary>The uploader it searches with; the game's when not set.</summary>
    public SongUploader? Uploader { get; set; }

    public IReadOnlyList<SongUploadDataModel> Found => _found;

    /// <summary>A search is running.</summary>
    public bool IsSearching => _scan is not null;

    public ScanSummary? LastSummary { get; private set; }

    private SongUploader Songs => Uploader ?? SongUploader.Instance;

    public override void UpdateView()
    {
        var folders = string.Join("\n", Songs.CurrentPath);
        if (_complete && folders == _scannedFolders)
        {
            ShowStatus();
            return;
        }
        StartSearch(folders);
    }

    private void StartSearch(string folders)
    {
        StopSearch();
        _found.Clear();
        _complete = false;
        _scannedFolders = folders;
        LastSummary = null;
        List?.Reload(0);
        if (TxtStatus is not null) TxtStatus.Text = Localization.Get("UPLOAD_SEARCHING");
        var cancel = new CancellationTokenSource();
        _scan = cancel;
        var listener = new ScanListener
        {
            OnPath = path => { if (_scan == cancel && TxtFilePath is not null) TxtFilePath.Text = path; },
            OnBatch = batch =>
            {
                if (_scan != cancel) return;
                _found.AddRange(batch);
                List?.Reload(_found.Count);
                ShowCount();
            },
            OnFinished = summary =>
            {
                if (_scan != cancel) return;
                _scan = null;
                cancel.Dispose();
                LastSummary = summary;
                _complete = !summary.Cancelled;
                if (TxtFilePath is not null) TxtFilePath.Text = folders.Replace("\n", "   ", StringComparison.Ordinal);
                ShowStatus();
            },
        };
        Songs.ScanMusicFolders(listener, cancel.Token);
    }

    private void ShowCount()
    {
        if (TxtStatus is not null)
            TxtStatus.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("UPLOAD_FOUND"), _found.Count);
    }

    private void ShowStatus()
    {
        if (TxtStatus is null) return;
        if (_found.Count == 0) TxtStatus.Text = Localization.Get("UPLOAD_BROWSER_EMPTY");
        else ShowCount();
    }

    private void StopSearch()
    {
        var scan = _scan;
        _scan = null;
        if (scan is null) return;
        scan.Cancel();
        scan.Dispose();
    }

    /// <summary>A found file was picked: the search stops and the uploader takes it.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= _found.Count) return;
        var song = _found[index];
        StopSearch();
        ClosePopUp();
        var entry = Songs.Library?.Find(song.FilePath) ?? song;
        Songs.OnSongSelected(entry);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        StopSearch();
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    protected override void OnDestroy() => StopSearch();

    private UIRect MakeRow(int kind, Transform parent)
    {
        var row = new GameObject("FileRow", parent).AddComponent<UIRect>();
        var card = UIBuilder.Image(row, UIStyle.Quiet, new Vector2(10, 10), 24, "Back");
        card.Rect.Stretch(0, 0, 8, 8);
        UIBuilder.Text(card, "", 38, FontWeight.Bold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(32, 22).Size(560, 52).Named("Name");
        UIBuilder.Text(card, "", 30, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(32, -26).Size(560, 42).Named("Author");
        UIBuilder.Button(card, Localization.Get("PLAY"), null, ButtonStyle.Primary, new Vector2(190, 96)).Anchored(Anchor.Right).At(-24, 0).Named("Pick");
        return row;
    }

    private void BindRow(UIRect row, int index)
    {
        if (index >= _found.Count) return;
        var song = _found[index];
        var texts = new List<UIText>();
        row.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            if (t.GameObject.Name == "Name") t.Text = song.SongName;
            else if (t.GameObject.Name == "Author") t.Text = song.Author.Length > 0 ? song.Author : Path.GetFileName(Path.GetDirectoryName(song.FilePath) ?? "");
        }
        var buttons = new List<UIButton>();
        row.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
            if (b.GameObject.Name == "Pick") b.OnClick = () => Pick(index);
    }

    private static UIPopUpSongBrowser Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpSongBrowser>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1560));
        UIPopUpKit.Heading(card, Localization.Get("UPLOAD_BROWSER_TITLE"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        popup.TxtFilePath = UIBuilder.Text(card, "", 26, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.Top).Size(832, 40).At(0, -150).Named("FilePath");
        popup.TxtFilePath.Wrap = false;
        popup.TxtStatus = UIBuilder.Text(card, "", 32, FontWeight.SemiBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Top).Size(832, 96).At(0, -196).Named("Status");
        popup.TxtStatus.Valign = TextVAlign.Top;
        var area = UIBuilder.Group(card, "Files");
        area.Stretch(64, 64, 300, 64);
        popup.List = UIBuilder.RecycledList(area, popup.MakeRow, popup.BindRow, "FileList");
        popup.List.RowHeight = static _ => 150f;
        popup.List.PaddingBottom = 0f;
        return popup;
    }
}

/// <summary>
/// The analysis view: the file, the stage and a bar while the file is read and its beats found.
/// It stays until the song is ready, fails or is cancelled (its button, Escape or back).
/// </summary>
public sealed class UIPopUpSongAnalysis : UIPopUp
{
    public const string Name = "UI_PopUp_SongAnalysis";

    public static readonly PopUpTemplate<UIPopUpSongAnalysis> Template = new(Name, Build);

    public UIProgressBar? Bar;
    public UIText? TxtStage;
    public UIText? TxtSong;
    public UIText? TxtPercent;

    /// <summary>The uploader it cancels; the game's when not set.</summary>
    public SongUploader? Uploader { get; set; }

    public UploadStage Stage { get; private set; }

    private bool _closing;

    /// <summary>Shows a stage and how far it is (0..1); a stage's start resets the bar.</summary>
    public void Show(UploadStage stage, float done, string songName)
    {
        if (stage != Stage || done <= 0f) Bar?.SetImmediate(done);
        else if (Bar is not null) Bar.Value = done;
        Stage = stage;
        if (TxtStage is not null) TxtStage.Text = Localization.Get(stage == UploadStage.Reading ? "ANALYSIS_READING" : "ANALYSIS_ANALYSING");
        if (TxtSong is not null) TxtSong.Text = songName;
        if (TxtPercent is not null) TxtPercent.Text = ((int)MathF.Round(Math.Clamp(done, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>The uploader is done with it: it goes without cancelling anything.</summary>
    public void Hide()
    {
        // Closing already (the player's cancel tells the uploader, which hides the view): once is enough.
        if (!IsShown || _closing) return;
        _closing = true;
        try { base.ClosePopUp(false); }
        finally { _closing = false; }
    }

    /// <summary>Closed by the player (Cancel, Escape, back): the song is no longer prepared.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (_closing) return;
        _closing = true;
        try
        {
            (Uploader ?? SongUploader.Instance).CancelSong();
            base.ClosePopUp(hasSound, closeByButtonBack);
        }
        finally { _closing = false; }
    }

    private static UIPopUpSongAnalysis Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpSongAnalysis>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 760));
        UIBuilder.Icon(card, IconKind.Upload, 96, UIStyle.Accent).Anchored(Anchor.Top).At(0, -64);
        UIPopUpKit.Heading(card, Localization.Get("ANALYSIS_TITLE"), 184);
        popup.TxtSong = UIBuilder.Text(card, "", 36, FontWeight.SemiBold, UIStyle.TextDark).Anchored(Anchor.Top).Size(752, 56).At(0, -272).Named("Song");
        popup.TxtSong.Wrap = false;
        popup.TxtStage = UIBuilder.Text(card, "", 32, FontWeight.Regular, UIStyle.TextMuted).Anchored(Anchor.Top).Size(752, 48).At(0, -336).Named("Stage");
        popup.Bar = UIBuilder.ProgressBar(card, new Vector2(680, 36)).Anchored(Anchor.Top).At(0, -420).Named("AnalysisBar");
        popup.TxtPercent = UIBuilder.Text(card, "0 %", 30, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Top).Size(300, 44).At(0, -468).Named("Percent");
        popup.BtnClose = UIBuilder.Button(card, Localization.Get("CANCEL"), null, ButtonStyle.Secondary, new Vector2(480, 112))
            .Anchored(Anchor.Bottom).At(0, 64).Named("ButtonCancel");
        return popup;
    }
}

/// <summary>Connects the uploader's hooks to the screens of whatever scene is showing.</summary>
public static class UploadScreens
{
    /// <summary>Sets the uploader's analysis view and notices to the popups of the current scene.</summary>
    public static void Connect(SongUploader uploader)
    {
        ArgumentNullException.ThrowIfNull(uploader);
        uploader.ShowAnalysis = (stage, done) =>
        {
            if (!UIPopUpManager.HasInstance) return;
            var manager = UIPopUpManager.Instance;
            var view = manager.Popups.OfType<UIPopUpSongAnalysis>().FirstOrDefault(p => p.IsShown)
                ?? manager.CreatePopUp(UIPopUpSongAnalysis.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
            view.Uploader = uploader;
            view.Show(stage, done, uploader.CurrentSongValue?.SongName ?? "");
        };
        uploader.HideAnalysis = () =>
        {
            if (!UIPopUpManager.HasInstance) return;
            foreach (var view in UIPopUpManager.Instance.Popups.OfType<UIPopUpSongAnalysis>().ToList()) view.Hide();
        };
        uploader.ShowNotice = (title, message) =>
        {
            if (UIPopUpManager.HasInstance) UIPopUpManager.Instance.CreateNotificationPopUp(title, message);
        };
    }

    /// <summary>Opens the browser of the music folders.</summary>
    public static UIPopUpSongBrowser OpenBrowser(SongUploader uploader)
    {
        var browser = UIPopUpManager.Instance.CreatePopUp(UIPopUpSongBrowser.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        browser.Uploader = uploader;
        return browser;
    }
}
