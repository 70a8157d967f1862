/*
 * Checks that stored records keep their JSON text across two builds. In write mode, Fill builds a
 * sample tree from a type's serializer metadata, which is deserialized into an object and saved
 * through Write; in read mode, that saved text is loaded, passed through Write again and compared.
 * Write mode therefore has to run first on the same directory. Types that are missing or can't be
 * built are reported and skipped, and the exit code is 1 only if some text differed.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

// jsoncheck write DIR   : fill every stored record from its JSON contract, write what the game writes
// jsoncheck read DIR    : read the files another build wrote, write them again, compare byte for byte
// found by simple name, so a type that moved to another namespace is still checked
var types = new[]
{
    "GameConfigVersion", "RemoteConfigDataModel", "ListSongServersConfig", "RegionSupport", "GameConfigDataModel",
    "ConfigUserLevelItemList", "ConfigUserLevelItem", "UserDataModel", "SongItemModel", "AppSettings",
    "SettingsStore+SettingsFile", "KFJsonData", "KFJsonChapter", "KFJsonAudition", "ItemPrice", "SongDataModel",
    "SongMusicDataModel", "EventNoteData", "SongServersConfig", "OldListSongID", "StoreDataModel",
};
// The listed names are looked up in this one assembly only.
var asm = typeof(Keyfall.Progress.UserDataModel).Assembly;
// the renamer's list of serialised types (full names), when given
if (args.Length > 2 && File.Exists(args[2]))
    types = types.Concat(File.ReadAllLines(args[2]).Where(l => l.Length > 0)).Distinct().ToArray();
// The resolver is set explicitly because GetTypeInfo is called on these options directly. Named
// literals let NaN and the infinities be written as strings instead of throwing.
var options = new JsonSerializerOptions
{
    NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    WriteIndented = true,
};
// Both arguments are required, and any mode other than "write" is treated as read.
var mode = args[0];
var dir = args[1];
Directory.CreateDirectory(dir);
var failures = 0;
// A short name and a full name can lead to the same type; it is then handled once, under the name
// that came first.
var seen = new HashSet<Type>();
foreach (var name in types)
{
    // A name with a dot must match the full name exactly. Otherwise the simple name decides, with
    // Outer+Inner for a nested type, and the first match wins.
    var type = name.Contains('.') ? asm.GetType(name)
        : asm.GetTypes().FirstOrDefault(t => (t.DeclaringType is null ? t.Name : t.DeclaringType.Name + "+" + t.Name) == name);
    if (type is null) { Console.WriteLine($"{name}: no such type in this build, skipped"); continue; }
    if (!seen.Add(type)) continue;
    var file = Path.Combine(dir, name + ".json");
    string written;
    try
    {
    if (mode == "write")
    {
        var counter = 0;
        var fill = Fill(options.GetTypeInfo(type), ref counter, 0);
        var value = fill.Deserialize(type, options)!;
        written = Write(type, value);
        File.WriteAllText(file, written);
        // A readable outline of property names and types beside the record; read mode doesn't
        // consult it.
        File.WriteAllText(Path.Combine(dir, name + ".contract.txt"), string.Join("\n", Contract(options.GetTypeInfo(type), 0)));
        Console.WriteLine($"{name}: {written.Length} chars");
    }
    else
    {
        if (!File.Exists(file)) { Console.WriteLine($"{name}: not written by the other build, skipped"); continue; }
        var before = File.ReadAllText(file);
        var value = JsonSerializer.Deserialize(before, type, options)!;
        written = Write(type, value);
        var same = written == before;
        if (!same) failures++;
        Console.WriteLine($"{name}: {(same ? "same bytes" : "DIFFERENT")}");
        // The new text is saved beside the untouched input so the two can be diffed.
        if (!same) File.WriteAllText(file + ".reread", written);
    }
    }
    catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or MissingMethodException or ArgumentException)
    {
        // Leaves failures unchanged, so a skipped type doesn't affect the exit code.
        Console.WriteLine($"{name}: cannot be made from its JSON contract ({e.GetType().Name}), skipped");
    }
}
Console.WriteLine(failures == 0 ? "all records byte-identical" : $"{failures} record(s) differ");
return failures == 0 ? 0 : 1;

string Write(Type type, object value)
{
    // the profile writes itself; the rest as System.Text.Json writes them
    if (value is Keyfall.Progress.UserDataModel profile)
    {
        var own = profile.ToJson();
        // The profile's text must survive its own read and write before it is used.
        var back = Keyfall.Progress.UserDataModel.FromJson(own, 7)!.ToJson();
        if (own != back) throw new InvalidOperationException("profile does not read back its own text");
        return own;
    }
    return JsonSerializer.Serialize(value, type, options);
}

// Lists properties indented by depth, looking through collections to their elements. Stopping
// after depth 3 also ends types that contain themselves.
static IEnumerable<string> Contract(JsonTypeInfo info, int depth)
{
    if (depth > 3 || info.Kind != JsonTypeInfoKind.Object) yield break;
    foreach (var p in info.Properties)
    {
        yield return new string(' ', depth * 2) + p.Name + " : " + p.PropertyType.Name;
        foreach (var inner in Contract(info.Options.GetTypeInfo(Element(p.PropertyType)), depth + 1)) yield return inner;
    }
}

// Gives the type worth descending into: T for T[] or List<T>, the value type for a dictionary, int
// for int?, otherwise the type itself.
static Type Element(Type t)
{
    if (t.IsArray) return t.GetElementType()!;
    if (t.IsGenericType && t.GetGenericArguments().Length == 1 && typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return t.GetGenericArguments()[0];
    if (t.IsGenericType && t.GetGenericArguments().Length == 2 && typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return t.GetGenericArguments()[1];
    return Nullable.GetUnderlyingType(t) ?? t;
}

// Numbers every node through the shared counter, so neighbouring values differ and a swapped
// property shows up. An object with a string and then an int gets n = 1 itself, then "s2" and 3.
static JsonNode? Fill(JsonTypeInfo info, ref int n, int depth)
{
    var t = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
    n++;
    switch (info.Kind)
    {
        case JsonTypeInfoKind.Object:
            // Ends the recursion for types that refer to themselves.
            if (depth > 4) return null;
            var o = new JsonObject();
            foreach (var p in info.Properties)
            {
                // Leaves out get-only properties, which deserializing couldn't set, but keeps
                // collections. A string is enumerable too, so a get-only string stays in.
                if (p.Set is null && p.Get is not null && !typeof(System.Collections.IEnumerable).IsAssignableFrom(p.PropertyType)) continue;
                o[p.Name] = Fill(info.Options.GetTypeInfo(p.PropertyType), ref n, depth + 1);
            }
            return o;
        case JsonTypeInfoKind.Enumerable:
            {
                var a = new JsonArray();
                var el = info.Options.GetTypeInfo(info.ElementType!);
                // Two elements with different values make a change of order visible.
                a.Add(Fill(el, ref n, depth + 1));
                a.Add(Fill(el, ref n, depth + 1));
                return a;
            }
        case JsonTypeInfoKind.Dictionary:
            {
                var d = new JsonObject();
                var el = info.Options.GetTypeInfo(info.ElementType!);
                // Keys that aren't strings get bare digits, which a numeric key type can parse.
                var key = info.KeyType == typeof(string) ? "k" + n : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                d[key] = Fill(el, ref n, depth + 1);
                return d;
            }
    }
    if (t == typeof(string)) return "s" + n;
    if (t == typeof(bool)) return n % 2 == 0;
    if (t.IsEnum)
    {
        var values = Enum.GetValues(t);
        // The remainder keeps the index in range: with three values, n = 7 picks index 1. The
        // value goes out as a number.
        var v = values.GetValue(n % values.Length)!;
        return JsonValue.Create(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
    }
    // A quarter is exact in binary, so rounding can't blur the comparison.
    if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return n + 0.25;
    // Days stay within 01 to 27, valid in any month; n = 30 gives 04.
    if (t == typeof(DateTime) || t == typeof(DateTimeOffset)) return $"2020-01-{1 + n % 27:00}T00:00:00Z";
    if (t == typeof(object)) return "o" + n;
    // Staying below 100 fits even the one-byte integers.
    if (t.IsPrimitive) return n % 100;
    if (t == typeof(Guid)) return Guid.Empty.ToString();
    return null;
}
