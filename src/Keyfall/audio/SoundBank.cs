using System.Collections.Concurrent;
using System.Diagnostics;
using Keyfall.Engine;

namespace Keyfall.Audio;

/// <summary>Every sound the game plays by name: the piano keys and the effects.</summary>
public sealed class SoundBank
{
    private readonly ConcurrentDictionary<string, SoundEffect> _effects;
    private readonly Stopwatch _clock;
    private TimeSpan _loadTime;

    private SoundBank(PianoBank piano, Stopwatch clock)
    {
        _clock = clock;
        Piano = piano;
        // The effects are synthesised in the background and are silent until then; the piano-struck
        // error sound replaces its stand-in when the samples are in.
        _effects = new ConcurrentDictionary<string, SoundEffect>(StringComparer.Ordinal);
        EffectsReady = Task.Run(() =>
        {
            foreach (var (name, effect) in SoundEffects.Create()) _effects.TryAdd(name, effect);
        });
        Ready = Task.WhenAll(EffectsReady, piano.Ready).ContinueWith(done =>
        {
            if (piano.TryGetNote(36, out _, out _)) _effects[SoundEffects.ErrorPiano] = SoundEffects.CreatePianoError(piano);
            _loadTime = _clock.Elapsed;
            Log.Info($"SoundBank: ready in {_loadTime.TotalMilliseconds:F0} ms ({piano.SampleBytes / (1024 * 1024)} MB of samples)");
        }, TaskScheduler.Default);
    }

    public PianoBank Piano { get; }

    public IReadOnlyDictionary<string, SoundEffect> Effects => _effects;

    /// <summary>Completes when the synthesised effects are in (the error sound may still be its stand-in).</summary>
    public Task EffectsReady { get; }

    /// <summary>Completes when the piano is decoded and every effect is final.</summary>
    public Task Ready { get; }

    public bool IsReady => Ready.IsCompleted;

    /// <summary>Decoding plus synthesis time.</summary>
    public TimeSpan LoadTime => IsReady ? _loadTime : _clock.Elapsed;

    /// <summary>Loads everything and returns when it is all in memory.</summary>
    public static SoundBank Load(string? pianoFolder = null)
    {
        var bank = StartLoading(pianoFolder);
        bank.Ready.Wait();
        return bank;
    }

    /// <summary>
    /// Returns at once; the effects are made and the piano decodes in the background (see
    /// <see cref="PianoBank.StartLoading"/>; with <paramref name="pianoAfter"/> the piano waits for it).
    /// </summary>
    public static SoundBank StartLoading(string? pianoFolder = null, Task? pianoAfter = null, SampleFileOpener? open = null)
    {
        var clock = Stopwatch.StartNew();
        return new SoundBank(PianoBank.StartLoading(pianoFolder, pianoAfter, open), clock);
    }

    public VoiceHandle PlayNote(Mixer mixer, int id, float volume, long startFrame = Mixer.Now) =>
        Piano.PlayNote(mixer, id, volume, startFrame);

    /// <summary>Plays an effect by name; an unknown name or a volume of 0 plays nothing.</summary>
    public VoiceHandle PlayEffect(Mixer mixer, string name, float volume, long startFrame = Mixer.Now)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!(volume > 0f) || !_effects.TryGetValue(name, out var effect)) return VoiceHandle.None;
        return mixer.Play(effect.Clip, volume, 1f, startFrame, effect.Loop);
    }
}
