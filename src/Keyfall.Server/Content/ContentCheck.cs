/*
 * Validates a content folder and gathers what it finds into a Report instead of stopping at the
 * first problem. Run checks that the files can be served, reads the version file, and compares the
 * general configuration and the song lists with the versions announced there. CheckSongLists goes
 * through the songs of one list file and hands those not packaged to CheckTrack, which looks at
 * the audio and its event file. The helpers share one problems list and append to it, returning
 * null when a value is unusable; the report is Ok exactly when that list stays empty.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keyfall.Server.Content;

/// <summary>
/// Checks a content folder the way the game will read it: the version file, the song lists it
/// announces, and the recorded tracks of every song that is not packaged.
/// </summary>
public static class ContentCheck
{
    public const string VersionFile = "GameConfigVersion.json";
    public const string GeneralConfigFile = "GameConfigGeneral.json";
    public const string SongListsPrefix = "ListSongServes";
    public const string MusicFolder = "Music2";

    /// <summary>The formats this game understands (a file asking for more is ignored by it).</summary>
    private const int SongListFormat = 0;
    private const int ConfigFormat = 0;

    /// <summary>
    /// Version is null when the folder is missing or the version file gives no usable whole number;
    /// Files counts the files found, including those reported as not served.
    /// </summary>
    public sealed record Report(bool Ok, int? Version, int Files, IReadOnlyList<string> Problems)
    {
        public string ToJson() => new JsonObject
        {
            ["ok"] = Ok,
            ["version"] = Version,
            ["files"] = Files,
            ["problems"] = new JsonArray(Problems.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
        }.ToJsonString();
    }

    public static Report Run(string root)
    {
        var problems = new List<string>();
        // Returns early because enumerating a missing folder would throw.
        if (!Directory.Exists(root)) return new Report(false, null, 0, new[] { "no content folder at " + root });
        var files = new ContentFiles(root);
        var count = 0;
        // By default the enumeration skips hidden and system files; AttributesToSkip = 0 brings
        // them in, so that dot-files are reported too.
        foreach (var path in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            count++;
            // Lookups use '/' on every platform, so the system's separator is replaced first.
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (files.Find(relative, out _) != ContentFiles.Lookup.Found) problems.Add($"{relative}: not served (a dot-file, link or name with other characters)");
        }

        var version = ReadObject(root, VersionFile, problems);
        int? setVersion = null;
        // Zero stands for "nothing announced": after a missing or bad version file, lists with
        // version 0 or more raise no follow-on problem.
        int songListsVersion = 0, configVersion = 0;
        if (version is not null)
        {
            setVersion = Int(version, "Version", VersionFile, problems);
            songListsVersion = Int(version, "VersionSongServes", VersionFile, problems) ?? 0;
            configVersion = Int(version, "VersionGameConfig", VersionFile, problems) ?? 0;
        }

        // This file is optional, so its existence is tested first; ReadObject would report it as
        // missing.
        var general = File.Exists(Path.Combine(root, GeneralConfigFile)) ? ReadObject(root, GeneralConfigFile, problems) : null;
        if (general is not null)
        {
            // A game that downloads a configuration older than announced would fetch it again at every start.
            if (Int(general, "Version", GeneralConfigFile, problems) is { } v && v < configVersion)
                problems.Add($"{GeneralConfigFile}: Version {v} is below VersionGameConfig {configVersion}");
            // A null from Int does not match the pattern, so a missing number is reported once, by
            // Int.
            if (Int(general, "MinVersionSupport", GeneralConfigFile, problems) is > ConfigFormat)
                problems.Add($"{GeneralConfigFile}: MinVersionSupport above {ConfigFormat}: this game would ignore it");
        }

        // Takes in the base list and any file with a suffix after the prefix; the ordinal sort
        // keeps the order of problems stable between runs.
        var lists = Directory.Exists(root)
            ? Directory.GetFiles(root, SongListsPrefix + "*.json").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToList()
            : new List<string?>();
        if (!lists.Contains(SongListsPrefix + ".json")) problems.Add($"no {SongListsPrefix}.json (every region falls back to it)");
        foreach (var name in lists)
            CheckSongLists(root, name!, songListsVersion, problems);

        return new Report(problems.Count == 0, setVersion, count, problems);
    }

    private static void CheckSongLists(string root, string name, int announced, List<string> problems)
    {
        var lists = ReadObject(root, name, problems);
        if (lists is null) return;
        // Equal or newer is fine: with 5 announced, 4 is a problem while 5 and 6 pass.
        if (Int(lists, "Version", name, problems) is { } v && v < announced)
            problems.Add($"{name}: Version {v} is below VersionSongServes {announced}");
        if (Int(lists, "MinVersionSupport", name, problems) is > SongListFormat)
            problems.Add($"{name}: MinVersionSupport above {SongListFormat}: this game would ignore it");
        // One set serves all three lists of a file, so an ID in both ListSong and ListSongAlbum is
        // reported; the same ID in another file is not.
        var ids = new HashSet<int>();
        foreach (var listName in new[] { "ListSong", "ListSongLevel", "ListSongAlbum" })
        {
            // An absent or null list is accepted without a problem.
            if (!lists.TryGetPropertyValue(listName, out var node) || node is null) continue;
            if (node is not JsonArray songs)
            {
                problems.Add($"{name}: {listName} is not a list");
                continue;
            }
            foreach (var entry in songs)
            {
                if (entry is not JsonObject song)
                {
                    problems.Add($"{name}: {listName} holds something other than a song");
                    continue;
                }
                var what = $"{name}: {listName}";
                var id = Int(song, "ID", what, problems);
                // Int has already reported the bad ID, and without one later messages could not
                // name the song.
                if (id is null) continue;
                what += " " + id;
                if (id <= 0) problems.Add($"{what}: ID must be positive");
                if (!ids.Add(id.Value)) problems.Add($"{what}: ID listed twice");
                // The kind is tested first because GetValue would throw on a number or an object.
                var download = song["SongNameDownload"]?.GetValueKind() == JsonValueKind.String ? song["SongNameDownload"]!.GetValue<string>() : null;
                var inApk = song["IsInApk"]?.GetValueKind() == JsonValueKind.True;
                // Packaged songs need no track here, but their ID has been checked by now.
                // Anything but a literal true counts as not packaged.
                if (inApk) continue;
                // The name becomes part of a path in CheckTrack, so it has to pass before that
                // call; the empty test also protects the index.
                if (string.IsNullOrEmpty(download) || !ContentFiles.IsPlainPart(download) || download[0] == '.')
                {
                    problems.Add($"{what}: SongNameDownload is not a plain file name");
                    continue;
                }
                CheckTrack(root, download, what, problems);
            }
        }
    }

    private static void CheckTrack(string root, string download, string what, List<string> problems)
    {
        var ogg = Path.Combine(root, MusicFolder, download + ".ogg");
        if (!File.Exists(ogg)) problems.Add($"{what}: no {MusicFolder}/{download}.ogg");
        else
        {
            Span<byte> head = stackalloc byte[4];
            using var stream = File.OpenRead(ogg);
            // Compares the first four bytes with the Ogg page marker; a file shorter than that
            // fails on the count.
            if (stream.Read(head) != 4 || !head.SequenceEqual("OggS"u8)) problems.Add($"{what}: {MusicFolder}/{download}.ogg is not an OGG file");
        }
        var events = $"{MusicFolder}/{download}.json";
        var list = File.Exists(Path.Combine(root, MusicFolder, download + ".json")) ? ReadObject(root, events, problems) : null;
        if (list is null)
        {
            // A null list means missing or unreadable. ReadObject has reported the unreadable
            // case, so just the missing one is added, with the song's name.
            if (!File.Exists(Path.Combine(root, MusicFolder, download + ".json"))) problems.Add($"{what}: no {events}");
            return;
        }
        // An empty array is refused just like a missing one.
        if (list["eventList"] is not JsonArray { Count: > 0 }) problems.Add($"{events}: no tile events (eventList)");
        if (list["DurationNote"]?.GetValueKind() != JsonValueKind.Number || list["DurationNote"]!.GetValue<double>() <= 0)
            problems.Add($"{events}: DurationNote is not a positive number");
    }

    /// <summary>
    /// Returns null after adding exactly one problem, so callers need not report again. Duplicate
    /// keys are refused by the parser and surface as unreadable JSON; a file holding just "null" is
    /// reported as not an object.
    /// </summary>
    private static JsonObject? ReadObject(string root, string relative, List<string> problems)
    {
        var path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            problems.Add($"no {relative}");
            return null;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject obj) return obj;
            problems.Add($"{relative}: not a JSON object");
        }
        catch (JsonException ex)
        {
            problems.Add($"{relative}: unreadable JSON ({ex.Message})");
        }
        return null;
    }

    /// <summary>
    /// Null means a problem was added under the label in what. Missing keys, strings, 1.5 and
    /// values beyond 32 bits such as 3000000000 all end there; negatives pass and are left to the
    /// caller.
    /// </summary>
    private static int? Int(JsonObject obj, string key, string what, List<string> problems)
    {
        var node = obj[key];
        if (node?.GetValueKind() == JsonValueKind.Number && node is JsonValue value && value.TryGetValue<int>(out var n)) return n;
        problems.Add($"{what}: {key} is not a whole number");
        return null;
    }
}
