using Keyfall.Audio;
using Keyfall.Cloud;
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

    /// <summary>Decodes the piano's sample files (the window lends its native decoder); null: the managed one.</summary>
    public SampleFileOpener? OpenSampleFile { get; init; }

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
    /// <summary>The local time the day rules start from (the window's <c>--now</c>); the system's clock when null.</summary>
    public DateTime? Now { get; init; }

    /// <summary>Opens one goal screen when the home menu first opens ("achievements", "daily", "wheel", "shop").</summary>
    public string? OpenOnStart { get; init; }

    /// <summary>An advert to open over the home menu once it is up: "interstitial", "rewarded" or "banner".</summary>
    public string? ShowAdvertOnStart { get; init; }

    /// <summary>Answers the sandbox store in place of its dialog (tests, tools).</summary>
    public ISandboxStoreDialog? SandboxDialog { get; init; }
    /// <summary>
    /// The Keyfall server this game uses (content, cloud, sign-in, configuration): one the host starts
    /// in-process after the first home frame, or one named by address. None: the game runs without one.
    /// </summary>
    public IGameServer? Server { get; init; }

    /// <summary>Opens a battle once the home menu is up: random matching (true) or the custom rooms (false); with <see cref="AutoPlayOnStart"/> the demo player plays its run.</summary>
    public bool? BattleOnStart { get; init; }

    /// <summary>With the custom rooms: creates a room (stake 2) and, its host, starts it once another player is in.</summary>
    public bool BattleCreateOnStart { get; init; }

    /// <summary>With the custom rooms: joins the room of this number.</summary>
    public string? BattleJoinOnStart { get; init; }

    /// <summary>Replaces the room service (a test's own); by default the room server's hub on the server in use.</summary>
    public Func<IRoomService>? Rooms { get; init; }

    /// <summary>Opens the sign-in as soon as the home menu is up (a demo, a screenshot).</summary>
    public bool SignInOnStart { get; init; }

    /// <summary>Replaces the interface's sign-in screens (a headless tool answers them itself).</summary>
    public ICloudScreens? CloudScreens { get; init; }

    /// <summary>Plays this replay back on the board as soon as the home menu opens (its song from the catalogue).</summary>
    public Replay? WatchOnStart { get; init; }

    /// <summary>Where start-up problems for whoever started the game are written (the console's error stream).</summary>
    public TextWriter ErrorOutput { get; init; } = Console.Error;

    /// <summary>
    /// Start what the home menu does not need (lives, sounds, recorded tracks) after its first frame, so
    /// the menu shows sooner (the window; tests keep the whole sequence before the menu).
    /// </summary>
    public bool ServicesAfterFirstMenu { get; init; }

    /// <summary>Also keep the console quiet when start-up switches the log off (false: tools that print).</summary>
    public bool QuietConsole { get; init; } = true;
}
