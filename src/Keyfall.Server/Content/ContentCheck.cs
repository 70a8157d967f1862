using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keyfall.Server.Content;

/// <summary>
/// Checks a content folder the way the game will read it: the version file, the song lists it
/// announces, and the recorded tracks of every song that is not packaged.
/// </summary>
public static class ContentCheck
{
    public const string VERSION_FILE = "GameConfigVersion.json";
    public const string GENERAL_CONFIG_FILE = "GameConfigGeneral.json";
    public const string SONG_LISTS_PREFIX = "ListSongServes";
    public const string MUSIC_FOLDER = "Music2";

    /// <summary>The formats this game understands (a file asking for more is ignored by it).</summary>
    private const int SONG_LIST_FORMAT = 0;
    private const int CONFIG_FORMAT = 0;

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
        if (!Directory.Exists(root)) return new Report(false, null, 0, new[] { "no content folder at " + root });
        var files = new ContentFiles(root);
        var count = 0;
        foreach (var path in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            count++;
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (files.Find(relative, out _) != ContentFiles.Lookup.Found) problems.Add($"{relative}: not served (a dot-file, link or name with other characters)");
        }

        var version = ReadObject(root, VERSION_FILE, problems);
        int? setVersion = null;
        int songListsVersion = 0, configVersion = 0;
        if (version is not null)
        {
            setVersion = Int(version, "Version", VERSION_FILE, problems);
            songListsVersion = Int(version, "VersionSongServes", VERSION_FILE, problems) ?? 0;
            configVersion = Int(version, "VersionGameConfig", VERSION_FILE, problems) ?? 0;
        }

        var general = File.Exists(Path.Combine(root, GENERAL_CONFIG_FILE)) ? ReadObject(root, GENERAL_CONFIG_FILE, problems) : null;
        if (general is not null)
        {
            // A game that downloads a configuration older than announced would fetch it again at every start.
            if (Int(general, "Version", GENERAL_CONFIG_FILE, problems) is { } v && v < configVersion)
                problems.Add($"{GENERAL_CONFIG_FILE}: Version {v} is below VersionGameConfig {configVersion}");
            if (Int(general, "MinVersionSupport", GENERAL_CONFIG_FILE, problems) is > CONFIG_FORMAT)
                problems.Add($"{GENERAL_CONFIG_FILE}: MinVersionSupport above {CONFIG_FORMAT}: this game would ignore it");
        }

        var lists = Directory.Exists(root)
            ? Directory.GetFiles(root, SONG_LISTS_PREFIX + "*.json").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToList()
            : new List<string?>();
        if (!lists.Contains(SONG_LISTS_PREFIX + ".json")) problems.Add($"no {SONG_LISTS_PREFIX}.json (every region falls back to it)");
        foreach (var name in lists)
            CheckSongLists(root, name!, songListsVersion, problems);

        return new Report(problems.Count == 0, setVersion, count, problems);
    }

    private static void CheckSongLists(string root, string name, int announced, List<string> problems)
    {
        var lists = ReadObject(root, name, problems);
        if (lists is null) return;
        if (Int(lists, "Version", name, problems) is { } v && v < announced)
            problems.Add($"{name}: Version {v} is below VersionSongServes {announced}");
        if (Int(lists, "MinVersionSupport", name, problems) is > SONG_LIST_FORMAT)
            problems.Add($"{name}: MinVersionSupport above {SONG_LIST_FORMAT}: this game would ignore it");
        var ids = new HashSet<int>();
        foreach (var listName in new[] { "ListSong", "ListSongLevel", "ListSongAlbum" })
        {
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
                if (id is null) continue;
                what += " " + id;
                if (id <= 0) problems.Add($"{what}: ID must be positive");
                if (!ids.Add(id.Value)) problems.Add($"{what}: ID listed twice");
                var download = song["SongNameDownload"]?.GetValueKind() == JsonValueKind.String ? song["SongNameDownload"]!.GetValue<string>() : null;
                var inApk = song["IsInApk"]?.GetValueKind() == JsonValueKind.True;
                if (inApk) continue;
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
        var ogg = Path.Combine(root, MUSIC_FOLDER, download + ".ogg");
        if (!File.Exists(ogg)) problems.Add($"{what}: no {MUSIC_FOLDER}/{download}.ogg");
        else
        {
            Span<byte> head = stackalloc byte[4];
            using var stream = File.OpenRead(ogg);
            if (stream.Read(head) != 4 || !head.SequenceEqual("OggS"u8)) problems.Add($"{what}: {MUSIC_FOLDER}/{download}.ogg is not an OGG file");
        }
        var events = $"{MUSIC_FOLDER}/{download}.json";
        var list = File.Exists(Path.Combine(root, MUSIC_FOLDER, download + ".json")) ? ReadObject(root, events, problems) : null;
        if (list is null)
        {
            if (!File.Exists(Path.Combine(root, MUSIC_FOLDER, download + ".json"))) problems.Add($"{what}: no {events}");
            return;
        }
        if (list["eventList"] is not JsonArray { Count: > 0 }) problems.Add($"{events}: no tile events (eventList)");
        if (list["DurationNote"]?.GetValueKind() != JsonValueKind.Number || list["DurationNote"]!.GetValue<double>() <= 0)
            problems.Add($"{events}: DurationNote is not a positive number");
    }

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

    private static int? Int(JsonObject obj, string key, string what, List<string> problems)
    {
        var node = obj[key];
        if (node?.GetValueKind() == JsonValueKind.Number && node is JsonValue value && value.TryGetValue<int>(out var n)) return n;
        problems.Add($"{what}: {key} is not a whole number");
        return null;
    }
}
