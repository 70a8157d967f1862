namespace Keyfall.Cloud;

/// <summary>
/// Players' pictures by user id for one leaderboard view, fetched once each (the first one stored
/// wins) and dropped when the view is hidden. Only a PNG counts as a picture; anything else, or a
/// failed fetch, leaves the row with the default avatar.
/// </summary>
public sealed class AvatarCache
{
    private static readonly byte[] _png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Func<string, Task<byte[]?>> _fetch;
    private readonly Action<Action> _mainLoop;
    private readonly Dictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    /// <param name="fetch">The social graph's picture of a user id ("ID/picture?type=large"), on a worker thread.</param>
    /// <param name="mainLoop">Where arrivals are handed over.</param>
    public AvatarCache(Func<string, Task<byte[]?>> fetch, Action<Action> mainLoop)
    {
        _fetch = fetch;
        _mainLoop = mainLoop;
    }

    public int Count => _pictures.Count;

    public byte[]? Cached(string id) => _pictures.GetValueOrDefault(id);

    public void Clear() => _pictures.Clear();

    public static bool IsPicture(byte[]? bytes) => bytes is { Length: > 8 } && bytes.AsSpan(0, 8).SequenceEqual(_png);

    /// <summary>Hands the picture of <paramref name="id"/> to <paramref name="arrived"/>: at once when cached, else after the fetch; never after a failed one.</summary>
    public void Get(string id, Action<string, byte[]> arrived)
    {
        if (_pictures.TryGetValue(id, out var cached))
        {
            arrived(id, cached);
            return;
        }
        var fetch = _fetch;
        _ = Task.Run(async () =>
        {
            byte[]? bytes;
            try { bytes = await fetch(id).ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException) { bytes = null; }
            if (!IsPicture(bytes)) return;
            _mainLoop(() =>
            {
                _pictures.TryAdd(id, bytes!);
                arrived(id, _pictures[id]);
            });
        });
    }
}

/// <summary>
/// The picture on one leaderboard row. Rows are reused while scrolling, so a picture that arrives for
/// an id the row no longer shows is not put on it: the row shows its current id's cached picture, or the default.
/// </summary>
public sealed class AvatarSlot
{
    private readonly AvatarCache _cache;

    public AvatarSlot(AvatarCache cache) => _cache = cache;

    /// <summary>The user id whose picture the row waits for; empty for none.</summary>
    public string WaitingFor { get; private set; } = "";

    /// <summary>The picture shown; none is the default avatar.</summary>
    public byte[]? Shown { get; private set; }

    /// <summary>Sets the row up for a user: a given picture at once, else the default while the cache answers.</summary>
    public void Show(string id, byte[]? picture = null)
    {
        WaitingFor = id;
        Shown = picture;
        if (picture is not null || id.Length == 0) return;
        _cache.Get(id, Arrived);
    }

    private void Arrived(string id, byte[] picture)
    {
        if (id == WaitingFor)
        {
            Shown = picture;
            return;
        }
        Shown = WaitingFor.Length > 0 ? _cache.Cached(WaitingFor) : null;
    }
}
