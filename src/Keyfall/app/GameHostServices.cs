using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Services;

namespace Keyfall.App;

/// <summary>What the host (window or headless run) lends the game: devices and outside services.</summary>
public sealed class GameHostServices
{
    /// <summary>Replaces the system-region check (tests answer as they need).</summary>
    public IRegionCheck? RegionCheck { get; init; }

    /// <summary>Replaces the HTTP client of the content network.</summary>
    public IHttpClient? Http { get; init; }

    /// <summary>Write diagnostics to logs/keyfall.log in the data folder.</summary>
    public bool FileLog { get; init; } = true;

    /// <summary>
    /// Opens the sound output for the mixer (the window's audio device). Null: the game plays silently
    /// and the piano samples are not decoded (tests that do not listen).
    /// </summary>
    public Func<IAudioRenderer, IAudioSink>? AudioOutput { get; init; }

    /// <summary>Starts this catalogue song as soon as the home menu opens (a demo, a screenshot).</summary>
    public int? PlaySongOnStart { get; init; }

    /// <summary>Lets the board play itself (the listen mode) once a run is ready.</summary>
    public bool ListenOnStart { get; init; }

    /// <summary>A scripted player plays the started song through the touch path (a demo).</summary>
    public bool AutoPlayOnStart { get; init; }

    /// <summary>The scripted player taps a wrong cell after this many tiles (to reach the continue offer and the result).</summary>
    public int? AutoPlayFailAt { get; init; }

    /// <summary>Steps the menus take once the home menu opens (keys, "wheel:N", "text:S", "click:NAME", "wait:S"), about half a second apart.</summary>
    public IReadOnlyList<string>? DriveSteps { get; init; }

    /// <summary>Also keep the console quiet when start-up switches the log off (false: tools that print).</summary>
    public bool QuietConsole { get; init; } = true;
}
