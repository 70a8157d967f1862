using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Core;

/// <summary>
/// What the game remembers while it runs and forgets when it ends: the play chosen (mode, song, whether
/// it is a recorded track) and the once-per-launch flags. One per game, owned by the composition root and
/// kept by its engine; every reader goes through <see cref="Current"/>, never a static of its own.
/// </summary>
public sealed class GameSession
{
    public PlayMode PlayMode { get; set; } = PlayMode.Normal;
    /// <summary>The current catalogue song is a recorded track.</summary>
    public bool IsPlayMusic { get; set; }
    public SongDataModel? CurrentSong { get; set; }

    /// <summary>The home menu has not been seen yet in this launch.</summary>
    public bool FirstTimeSeeMenuHome { get; set; }
    /// <summary>Start-up has run its services in this launch.</summary>
    public bool IsInitialized { get; set; }
    /// <summary>Services start-up left for after the first menu frame are still to run: what needs them (a song) waits.</summary>
    public bool LateServicesPending { get; set; }
    /// <summary>The player answered the advert-consent question in this launch.</summary>
    public bool IsConsentAnswered { get; set; }
    /// <summary>The loading scene has opened once in this launch.</summary>
    public bool IsFirstTimeLoading { get; set; }
    /// <summary>The advert-consent answer the advert service works with ("1" consented, "0" not, "" not answered).</summary>
    public string AdsConsent { get; set; } = "";
    /// <summary>A song to play in place of the first song of a first launch.</summary>
    public int? FirstSongOverride { get; set; }

    /// <summary>The session of the running game.</summary>
    public static GameSession Current => GameEngine.Require.State<GameSession>();
}
