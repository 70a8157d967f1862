/*
 * Builds the game's short effects as mono sample arrays and wraps them as clips keyed by name.
 * Create runs one recipe per effect: a recipe allocates a buffer for its full length, layers
 * tones, thumps or filtered noise into it, then scales the sum to a chosen peak. One-shot effects
 * go through Make for their edge fades, while the looping heartbeat shapes its own. SoundBank
 * first calls Create without a piano, so the synthetic error sound serves until CreatePianoError
 * can render a replacement through a private mixer. The noise seeds are fixed, and recipes share
 * no mutable state.
 */
namespace Keyfall.Audio;

/// <summary>A named effect clip; a looping one repeats until stopped.</summary>
public sealed record SoundEffect(string Name, AudioClip Clip, bool Loop);

/// <summary>
/// The game's short effects, synthesised at start-up: small additive tones, bells and filtered
/// noise, each with soft edges so none of them clicks.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// These strings are the dictionary keys that SoundBank.PlayEffect looks up with ordinal
    /// comparison, so case matters and a name that doesn't match plays nothing.
    /// </summary>
    public const string CoinValue = "coin";
    public const string DiamondValue = "diamond";
    public const string ErrorPiano = "error_piano";
    public const string GiftValue = "gift";
    public const string LevelUpValue = "level_up";
    public const string LifeValue = "life";
    public const string NewBestValue = "new_best";
    public const string StarValue = "star";
    public const string UnlockSongValue = "unlock_song";
    public const string HandclapValue = "handclap";
    public const string HeartBeat = "heartbeat";

    /// <summary>
    /// Nothing checks this list against Create, so a new effect has to be added to both.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        [CoinValue, DiamondValue, ErrorPiano, GiftValue, LevelUpValue, LifeValue, NewBestValue, StarValue, UnlockSongValue, HandclapValue, HeartBeat];

    /// <summary>
    /// Durations, phase steps and filter coefficients are all computed from the mixer's own rate,
    /// which is also the rate handed to each clip.
    /// </summary>
    private const int Rate = Mixer.SampleRateValue;

    // Partial ratios: a soft plucked string, a struck glass bar, a warm brass-like tone.
    private static readonly (float Ratio, float Amp, float Decay)[] _pluck = [(1f, 1f, 1f), (2f, 0.35f, 0.6f), (3f, 0.15f, 0.4f), (4f, 0.06f, 0.3f)];
    /// <summary>
    /// Ratio multiplies the note's frequency, Amp its level and Decay its time constant. With
    /// Diamond's first note (about 1318.5 Hz, decay 0.22 s), the second partial rings at about 3639
    /// Hz and decays with 0.22 * 0.55 = 0.121 s. The non-integer ratios are what make it sound like
    /// glass or metal rather than a string.
    /// </summary>
    private static readonly (float Ratio, float Amp, float Decay)[] _bell = [(1f, 1f, 1f), (2.76f, 0.45f, 0.55f), (5.4f, 0.25f, 0.3f), (8.93f, 0.1f, 0.2f)];
    private static readonly (float Ratio, float Amp, float Decay)[] _warm = [(1f, 1f, 1f), (2f, 0.45f, 0.8f), (3f, 0.25f, 0.7f), (4f, 0.12f, 0.6f), (5f, 0.06f, 0.5f)];

    /// <summary>Builds all eleven. The error sound is a struck piano cluster when a piano is given.</summary>
    public static IReadOnlyDictionary<string, SoundEffect> Create(PianoBank? piano = null)
    {
        var list = new[]
        {
            Make(CoinValue, Coin()),
            Make(DiamondValue, Diamond()),
            Make(ErrorPiano, piano is not null ? ErrorFromPiano(piano) : ErrorSynth()),
            Make(GiftValue, Gift()),
            Make(LevelUpValue, LevelUp()),
            Make(LifeValue, Life()),
            Make(NewBestValue, NewBest()),
            Make(StarValue, Star()),
            Make(UnlockSongValue, UnlockSong()),
            Make(HandclapValue, Handclap()),
            new SoundEffect(HeartBeat, AudioClip.FromMono(HeartBeat, Heartbeat(), Rate), Loop: true),
        };
        // ToDictionary throws on a repeated name, so two recipes can't share one.
        return list.ToDictionary(e => e.Name);
    }

    /// <summary>The error sound struck on the piano (needs its samples in memory).</summary>
    public static SoundEffect CreatePianoError(PianoBank piano) => Make(ErrorPiano, ErrorFromPiano(piano));

    /// <summary>
    /// Finish runs after the recipe's Normalize and can only lower samples, so the clip's peak
    /// stays at or below the level the recipe chose.
    /// </summary>
    private static SoundEffect Make(string name, float[] mono) =>
        new(name, AudioClip.FromMono(name, Finish(mono), Rate), Loop: false);

    /// <summary>
    /// Equal temperament around A4: note 69 gives 440 Hz, 81 gives 880 Hz and 57 gives 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float[] Coin()
    {
        var b = new float[Frames(0.45)];
        Tone(b, 0.0, Hz(83), 0.08, 0.6f, 0.002, 0.08, _pluck);
        // Starts 10 ms before the first note ends, so there is no gap, and ends at 0.07 + 0.38 =
        // 0.45 s, exactly the buffer's length.
        Tone(b, 0.07, Hz(88), 0.38, 0.7f, 0.002, 0.16, _pluck);
        return Normalize(b, 0.55f);
    }

    private static float[] Diamond()
    {
        var b = new float[Frames(0.75)];
        int[] notes = [88, 92, 95, 100];
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.055, Hz(notes[i]), 0.5, 0.5f, 0.001, 0.22, _bell);
        Shimmer(b, 0.05, 0.5, 0.04f, 7000f);
        return Normalize(b, 0.5f);
    }

    private static float[] ErrorFromPiano(PianoBank piano)
    {
        // Flat hands on the low keys: the wrong-note crash of a piano.
        using var render = new OfflineRender(1.1);
        // The handles are kept so that the same voices can be stopped below. Starts and stops must
        // both be queued before Mono, which renders the whole length in one call.
        var voices = new List<VoiceHandle>();
        foreach (int key in (int[])[36, 37, 42, 43, 48, 49])
            voices.Add(piano.PlayNote(render.Mixer, key, 0.9f, startFrame: 0));
        // The stop is scheduled at 0.6 s of the 1.1 s render, leaving half a second for the
        // release to die away inside the buffer.
        foreach (var v in voices) render.Mixer.Stop(v, 0.35f, FadeShape.Damper, atFrame: Frames(0.6));
        return Normalize(render.Mono(), 0.6f);
    }

    private static float[] ErrorSynth()
    {
        var b = new float[Frames(0.7)];
        // Notes 38 and 39 are a semitone apart, about 73.4 and 77.8 Hz, so they beat roughly 4.4
        // times a second; note 44 adds a tritone above the lower one.
        Tone(b, 0, Hz(38), 0.7, 0.8f, 0.003, 0.25, _warm);
        Tone(b, 0, Hz(39), 0.7, 0.8f, 0.003, 0.25, _warm);
        Tone(b, 0, Hz(44), 0.7, 0.6f, 0.003, 0.2, _warm);
        return Normalize(b, 0.6f);
    }

    private static float[] Gift()
    {
        var b = new float[Frames(0.9)];
        int[] notes = [84, 88, 91, 96];
        // The last note starts at 3 * 0.07 = 0.21 s and rings longer than the others; the bell
        // below starts at that same moment to brighten it.
        for (int i = 0; i < notes.Length; i++)
            Tone(b, i * 0.07, Hz(notes[i]), i == notes.Length - 1 ? 0.6 : 0.3, 0.55f, 0.002, i == notes.Length - 1 ? 0.25 : 0.1, _pluck);
        Tone(b, 0.21, Hz(103), 0.6, 0.2f, 0.001, 0.2, _bell);
        return Normalize(b, 0.55f);
    }

    private static float[] LevelUp()
    {
        var b = new float[Frames(1.4)];
        int[] run = [72, 76, 79];
        for (int i = 0; i < run.Length; i++) Tone(b, i * 0.09, Hz(run[i]), 0.2, 0.5f, 0.008, 0.12, _warm);
        // The chord lands at 0.27 s, where a fourth step of the 0.09 s run would fall, and ends at
        // 1.37 s, just inside the buffer.
        foreach (int n in (int[])[72, 76, 79, 84]) Tone(b, 0.27, Hz(n), 1.1, 0.4f, 0.012, 0.45, _warm, vibrato: 0.004f);
        Tone(b, 0.27, Hz(96), 0.8, 0.15f, 0.001, 0.3, _bell);
        return Normalize(b, 0.55f);
    }

    private static float[] Life()
    {
        var b = new float[Frames(0.55)];
        Tone(b, 0, Hz(81), 0.2, 0.5f, 0.015, 0.12, _warm);
        Tone(b, 0.1, Hz(88), 0.45, 0.6f, 0.015, 0.18, _warm);
        return Normalize(b, 0.5f);
    }

    private static float[] NewBest()
    {
        var b = new float[Frames(1.4)];
        int[] run = [79, 81, 83, 86, 91];
        for (int i = 0; i < run.Length; i++) Tone(b, i * 0.06, Hz(run[i]), 0.25, 0.5f, 0.003, 0.1, _pluck);
        // Five run notes 0.06 s apart put the chord on the next step, 0.3 s; it ends at 1.4 s, the
        // end of the buffer.
        foreach (int n in (int[])[79, 83, 86, 91]) Tone(b, 0.3, Hz(n), 1.1, 0.35f, 0.005, 0.4, _warm);
        Tone(b, 0.3, Hz(103), 1.0, 0.25f, 0.001, 0.35, _bell);
        Shimmer(b, 0.3, 0.8, 0.03f, 8000f);
        return Normalize(b, 0.55f);
    }

    private static float[] Star()
    {
        var b = new float[Frames(1.0)];
        Tone(b, 0, Hz(100), 0.95, 0.7f, 0.001, 0.3, _bell);
        Tone(b, 0, Hz(88), 0.95, 0.35f, 0.001, 0.4, _bell);
        Tone(b, 0.03, Hz(107), 0.6, 0.2f, 0.001, 0.18, _bell);
        return Normalize(b, 0.55f);
    }

    private static float[] UnlockSong()
    {
        var b = new float[Frames(1.0)];
        // The sweep lasts until 0.32 s and the bells enter at 0.28 s, so its fading tail covers
        // their attack.
        Whoosh(b, 0, 0.32, 500f, 5000f, 0.5f);
        Tone(b, 0.28, Hz(84), 0.7, 0.5f, 0.002, 0.3, _bell);
        Tone(b, 0.28, Hz(91), 0.7, 0.4f, 0.002, 0.3, _bell);
        Tone(b, 0.28, Hz(96), 0.7, 0.3f, 0.002, 0.25, _bell);
        return Normalize(b, 0.55f);
    }

    private static float[] Handclap()
    {
        var b = new float[Frames(0.3)];
        var noise = new Noise(0x5eed);
        // Several hands a few milliseconds apart, then the room.
        double[] hits = [0, 0.009, 0.017, 0.026];
        var dry = new float[b.Length];
        for (int h = 0; h < hits.Length; h++)
        {
            int at = Frames(hits[h]);
            // The first three hits die within milliseconds and read as separate slaps; the last,
            // with a 60 ms constant and full level, supplies the tail. All draw from one noise
            // sequence, so changing a hit's time or the buffer length alters the noise of the hits
            // after it.
            double tau = h == hits.Length - 1 ? 0.06 : 0.004;
            for (int i = at; i < dry.Length; i++)
            {
                double t = (i - at) / (double)Rate;
                dry[i] += (float)(noise.Next() * Math.Exp(-t / tau) * (h == hits.Length - 1 ? 1.0 : 0.8));
            }
        }
        var bp = Biquad.BandPass(1200f, 1.2f);
        for (int i = 0; i < b.Length; i++) b[i] = bp.Process(dry[i]);
        return Normalize(b, 0.6f);
    }

    /// <summary>A lub-dub that loops seamlessly (both beats have died away before the loop point).</summary>
    private static float[] Heartbeat()
    {
        var b = new float[Frames(0.8)];
        // A thump lasts seven decay constants: this one ends at 0.49 s and the second at 0.26 +
        // 0.42 = 0.68 s, leaving 0.12 s of near silence before the loop point.
        Thump(b, 0.0, 75f, 45f, 0.07, 1f);
        Thump(b, 0.26, 85f, 55f, 0.06, 0.7f);
        var lp = Biquad.LowPass(400f, 0.7f);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Process(b[i]);
        // This clip bypasses Make, so its edges are faded here; both end samples become zero and
        // the loop joins without a step.
        FadeEdges(b, 0.002, 0.02);
        return Normalize(b, 0.8f);
    }

    private static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds a tone: partials with their own decays, a raised-cosine attack and a short release at the end.</summary>
    private static void Tone(float[] b, double start, float freq, double dur, float amp, double attack, double decay,
        (float Ratio, float Amp, float Decay)[] partials, float vibrato = 0f)
    {
        // Clipping to the space left in the buffer keeps the writes in range. A start beyond the
        // end makes n negative, and the loop then adds nothing.
        int from = Frames(start), n = Math.Min(Frames(dur), b.Length - from);
        int att = Math.Max(1, Frames(attack)), rel = Math.Min(n, Frames(0.01));
        foreach (var p in partials)
        {
            float f = freq * p.Ratio;
            // Partials close to half the sample rate are dropped, since beyond it they would fold
            // back as false lower tones.
            if (f >= Rate * 0.45f) continue;
            double phase = 0, tau = decay * p.Decay;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                double env = Math.Exp(-t / tau);
                // At least one attack frame is guaranteed, so the first sample has zero gain even
                // with a zero attack time.
                if (i < att) env *= 0.5 - 0.5 * Math.Cos(Math.PI * i / att);
                if (i >= n - rel) env *= (n - i) / (double)rel;
                // Vibrato swings at 5.5 Hz and reaches full depth after 0.25 s; a value of 0.004
                // moves the pitch by 0.4% either way.
                double fm = vibrato > 0 ? 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 4) : 1;
                // Phase is accumulated rather than computed from t, so a changing frequency bends
                // the pitch without jumps in the waveform.
                phase += 2 * Math.PI * f * fm / Rate;
                b[from + i] += (float)(amp * p.Amp * env * Math.Sin(phase));
            }
        }
    }

    /// <summary>A low sine whose pitch falls as it decays: the body of a heartbeat.</summary>
    private static void Thump(float[] b, double start, float f0, float f1, double decay, float amp)
    {
        // After seven decay constants the level is about 0.0009 of its start, so cutting the sine
        // off there leaves no audible step.
        int from = Frames(start), n = Math.Min(Frames(decay * 7), b.Length - from), att = Frames(0.004);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Pitch falls towards f1 with a 50 ms constant: from 75 Hz towards 45 Hz it is about
            // 56 Hz after 50 ms.
            double f = f1 + (f0 - f1) * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Exp(-t / decay) * (i < att ? i / (double)att : 1);
            b[from + i] += (float)(amp * env * Math.Sin(phase));
        }
    }

    /// <summary>Noise swept through a band-pass from one frequency to another, swelling and fading.</summary>
    private static void Whoosh(float[] b, double start, double dur, float fromHz, float toHz, float amp)
    {
        int from = Frames(start), n = Math.Min(Frames(dur), b.Length - from);
        var noise = new Noise(0xa11ce);
        var bp = Biquad.BandPass(fromHz, 2f);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // The sweep is geometric, so it covers equal musical intervals in equal times: from
            // 500 to 5000 Hz it passes about 1581 Hz halfway. Retuning the same filter keeps its
            // state, so the sound stays continuous.
            bp.SetBandPass((float)(fromHz * Math.Pow(toHz / fromHz, x)), 2f);
            double env = Math.Sin(Math.PI * x);
            b[from + i] += (float)(amp * env * env * bp.Process((float)noise.Next()));
        }
    }

    /// <summary>A faint high sparkle of filtered noise.</summary>
    private static void Shimmer(float[] b, double start, double dur, float amp, float hz)
    {
        int from = Frames(start), n = Math.Min(Frames(dur), b.Length - from);
        var noise = new Noise(0x51a7);
        var bp = Biquad.BandPass(hz, 3f);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // The product of the two envelopes starts at zero, peaks about a quarter of the way in
            // at roughly a third of amp, then trails off.
            b[from + i] += (float)(amp * Math.Sin(Math.PI * x) * Math.Exp(-3 * x) * bp.Process((float)noise.Next()));
        }
    }

    private static float[] Finish(float[] b)
    {
        FadeEdges(b, 0.001, 0.005);
        return b;
    }

    /// <summary>
    /// Linear ramps applied in place; the first and last samples become exactly zero. In a buffer
    /// shorter than both fades together the ramps overlap and multiply.
    /// </summary>
    private static void FadeEdges(float[] b, double inSeconds, double outSeconds)
    {
        int fin = Math.Min(b.Length, Frames(inSeconds)), fout = Math.Min(b.Length, Frames(outSeconds));
        for (int i = 0; i < fin; i++) b[i] *= (float)i / fin;
        for (int i = 0; i < fout; i++) b[b.Length - 1 - i] *= (float)i / fout;
    }

    /// <summary>
    /// Scales in place so that the largest absolute sample equals peak: with a maximum of 1.6 and a
    /// peak of 0.55 the gain is about 0.344. Recipes can therefore add layers without watching the
    /// sum.
    /// </summary>
    private static float[] Normalize(float[] b, float peak)
    {
        float max = 0f;
        foreach (float x in b) max = MathF.Max(max, MathF.Abs(x));
        // An all-zero buffer is left as it is, which avoids dividing by zero.
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < b.Length; i++) b[i] *= k;
        }
        return b;
    }

    /// <summary>Renders a few seconds through a private mixer, for effects built from the piano.</summary>
    private sealed class OfflineRender(double seconds) : IDisposable
    {
        public Mixer Mixer { get; } = new();
        private readonly int _frames = Frames(seconds);

        /// <summary>
        /// The mixer writes interleaved left and right samples, hence twice the frames; averaging
        /// the pair folds them to mono without exceeding the louder channel.
        /// </summary>
        public float[] Mono()
        {
            var stereo = new float[_frames * 2];
            Mixer.Render(stereo);
            var mono = new float[_frames];
            for (int i = 0; i < _frames; i++) mono[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
            return mono;
        }

        public void Dispose() => Mixer.StopAll();
    }

    /// <summary>Deterministic white noise in [-1, 1] (xorshift), so every start builds the same sounds.</summary>
    private struct Noise(uint seed)
    {
        /// <summary>
        /// Xorshift maps zero to zero for ever, so a zero seed is replaced by 1.
        /// </summary>
        private uint _state = seed == 0 ? 1u : seed;

        /// <summary>
        /// Advances the state held in this struct, so a copy would repeat the same sequence; keep
        /// one instance in a mutable local.
        /// </summary>
        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }

    /// <summary>
    /// A second-order filter with its own memory: use one instance per signal and feed it samples
    /// in order.
    /// </summary>
    private sealed class Biquad
    {
        /// <summary>
        /// Coefficients are stored already divided by a0, so Process needs no division.
        /// </summary>
        private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public static Biquad BandPass(float hz, float q)
        {
            var f = new Biquad();
            f.SetBandPass(hz, q);
            return f;
        }

        /// <summary>
        /// The b coefficients sum to the same value as 1 + a1 + a2, so very low frequencies pass at
        /// unity gain.
        /// </summary>
        public static Biquad LowPass(float hz, float q)
        {
            var f = new Biquad();
            double w = 2 * Math.PI * hz / Rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
            f._b0 = (float)((1 - cos) / 2 / a0);
            f._b1 = (float)((1 - cos) / a0);
            f._b2 = f._b0;
            f._a1 = (float)(-2 * cos / a0);
            f._a2 = (float)((1 - alpha) / a0);
            return f;
        }

        /// <summary>
        /// Replaces the coefficients but leaves _z1 and _z2 alone, which lets Whoosh retune on
        /// every sample. The b coefficients sum to zero, so a constant offset is blocked, and the
        /// gain at hz is 1.
        /// </summary>
        public void SetBandPass(float hz, float q)
        {
            double w = 2 * Math.PI * hz / Rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            _b0 = (float)(alpha / a0);
            _b1 = 0f;
            _b2 = (float)(-alpha / a0);
            _a1 = (float)(-2 * Math.Cos(w) / a0);
            _a2 = (float)((1 - alpha) / a0);
        }

        public float Process(float x)
        {
            // Transposed direct form II.
            float y = _b0 * x + _z1;
            // _z1 must be updated first because it needs the previous sample's _z2.
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }
}
