using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress;

/// <summary>How the stored profile was found.</summary>
public enum ProfileLoadOutcome
{
    /// <summary>Read and parsed.</summary>
    Loaded,
    /// <summary>No stored profile: a first start.</summary>
    Missing,
    /// <summary>Read, but not a profile (damaged, empty, "null", hostile): it was kept aside.</summary>
    Damaged,
    /// <summary>Could not be read at all (an I/O error): the file is left as it is.</summary>
    Unreadable,
}

/// <summary>What went wrong with the stored profile, for the player to be told.</summary>
public enum ProfileNoticeKind
{
    /// <summary>The stored profile could not be read as one; it was kept aside (the path of the copy).</summary>
    KeptAside,
    /// <summary>The stored profile could not be read at all; it is left as it is (its path).</summary>
    Unreadable,
    /// <summary>The profile cannot be written (the saves folder).</summary>
    SaveFailed,
}

/// <summary>One problem with the stored profile and the file or folder it concerns.</summary>
public sealed record ProfileNotice(ProfileNoticeKind Kind, string Path);

/// <summary>The result of a load: the profile to play with, and where the old entry went.</summary>
public sealed record ProfileLoadResult(UserDataModel Profile, ProfileLoadOutcome Outcome, string? KeptAsideAs);

/// <summary>
/// The profile's entry in the save-file store. Writes are atomic (the good copy is replaced in
/// one rename, never deleted first); an entry that cannot be read as a profile is renamed aside
/// with a timestamp before anything new can be written over it.
/// </summary>
public sealed class UserDataStore
{
    public const string Key = "user_data";

    /// <summary>Marker in the names of kept-aside copies: "user_data.unreadable-20260101-120000".</summary>
    public const string KeptAsideMarker = ".unreadable-";

    private readonly SaveFileStore _store;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<TimeSpan> _wait;

    public UserDataStore(SaveFileStore store, Func<DateTime>? utcNow = null, Action<TimeSpan>? wait = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _wait = wait ?? Thread.Sleep;
    }

    public SaveFileStore Files => _store;

    /// <summary>Reads tried before a read error counts as unreadable; the pause doubles after each.</summary>
    public int ReadAttempts { get; set; } = 3;

    public TimeSpan FirstRetryPause { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Whether the stored entry is to be enciphered (the game's save settings).</summary>
    public bool Encrypt { get; set; } = true;

    public bool Exists => _store.Exists(Key);

    /// <summary>
    /// The stored text, left as it is (tools); only an entry under the old built-in password is
    /// written back, same text, under this installation's key.
    /// </summary>
    public SaveEntryState Peek(out string? text) => _store.TryLoad(Key, out text);

    /// <summary>
    /// Loads the profile. A missing entry gives a new profile; a damaged one is renamed aside and
    /// gives a new profile; one that cannot be read even after retries is left untouched and gives
    /// a new profile that the caller must not write over it.
    /// </summary>
    public ProfileLoadResult Load(Func<UserDataModel> newProfile, int newLife)
    {
        // Leftovers of a write cut off by a crash; the entry itself is whole either way.
        AtomicFile.CleanTemps(_store.PathOf(Key));
        var state = ReadWithRetries(out var text);
        switch (state)
        {
            case SaveEntryState.Missing:
                return new ProfileLoadResult(newProfile(), ProfileLoadOutcome.Missing, null);
            case SaveEntryState.Unreadable:
                Log.Error("User's data corrupted!");
                return new ProfileLoadResult(newProfile(), ProfileLoadOutcome.Unreadable, null);
        }
        var model = state == SaveEntryState.Loaded ? UserDataModel.FromJson(text, newLife) : null;
        if (model is not null) return new ProfileLoadResult(model, ProfileLoadOutcome.Loaded, null);

        Log.Error("User's data corrupted!");
        var aside = KeepAside();
        // Could not move it: treat it like an unreadable file, so nothing is written over it.
        return aside is null
            ? new ProfileLoadResult(newProfile(), ProfileLoadOutcome.Unreadable, null)
            : new ProfileLoadResult(newProfile(), ProfileLoadOutcome.Damaged, aside);
    }

    private SaveEntryState ReadWithRetries(out string? text)
    {
        var pause = FirstRetryPause;
        for (var attempt = 1; ; attempt++)
        {
            var state = _store.TryLoad(Key, out text);
            if (state != SaveEntryState.Unreadable || attempt >= ReadAttempts) return state;
            _wait(pause);
            pause += pause;
        }
    }

    /// <summary>
    /// Stores the text atomically. A failed store is tried once more (the old copy is still in
    /// place); a second failure is thrown to the caller.
    /// </summary>
    public void Save(string text)
    {
        try
        {
            _store.Save(Key, text, Encrypt);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cant save user_data!!! " + ex.Message);
            _store.Save(Key, text, Encrypt);
        }
    }

    /// <summary>Renames the stored entry aside; the new name, or null when there is none or it could not be moved.</summary>
    public string? KeepAside()
    {
        try
        {
            var from = _store.PathOf(Key);
            if (!File.Exists(from)) return null;
            var stamp = _utcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (var n = 0; n < 100; n++)
            {
                var name = Key + KeptAsideMarker + stamp + (n == 0 ? "" : "-" + n);
                var to = _store.PathOf(name);
                if (File.Exists(to)) continue;
                File.Move(from, to);
                Log.Warn("The stored profile could not be read; it was kept as " + name);
                return name;
            }
            Log.Error("No free name to keep the unreadable profile aside.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep the unreadable profile aside: " + ex.Message);
            return null;
        }
    }

    /// <summary>Names of the kept-aside copies, oldest first.</summary>
    public IReadOnlyList<string> KeptAside()
    {
        var folder = _store.Folder;
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.EnumerateFiles(folder, Key + KeptAsideMarker + "*")
            .Select(Path.GetFileName)
            .Where(n => n is not null && !AtomicFile.IsTempFile(n))
            .Select(n => n!)
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
