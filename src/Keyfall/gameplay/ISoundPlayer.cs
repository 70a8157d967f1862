using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>What the board needs from the sound manager: tile notes and the run's effects.</summary>
public interface ISoundPlayer
{
    /// <summary>Sounds a hit tile's notes with their relative timing, compressed by <paramref name="speedRatio"/>.</summary>
    void PlayPianoNotes(List<NoteData> listNotes, float speedRatio, float timeRatio, float delay);

    /// <summary>Fires a one-shot event by path.</summary>
    void PlaySound(string soundPath);

    /// <summary>Starts a held event (the continue popup's heartbeat).</summary>
    void PlaySoundInstance(string soundPath);

    /// <summary>Stops a held event.</summary>
    void StopSound(string soundPath);
}

/// <summary>Event paths of the run's effects.</summary>
public static class SoundPaths
{
    public const string ErrorPiano = "event:/SoundFX/error_piano";
    public const string Handclap = "event:/SoundFX/handclap";
    public const string HeartBeat = "event:/SoundFX/heartbeat";
    public const string Gift = "event:/SoundFX/gift";
    public const string Star = "event:/SoundFX/star";
}

/// <summary>Plays nothing; the board works without a sound manager.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public static readonly SilentSoundPlayer Instance = new();

    public void PlayPianoNotes(List<NoteData> listNotes, float speedRatio, float timeRatio, float delay) { }
    public void PlaySound(string soundPath) { }
    public void PlaySoundInstance(string soundPath) { }
    public void StopSound(string soundPath) { }
}
