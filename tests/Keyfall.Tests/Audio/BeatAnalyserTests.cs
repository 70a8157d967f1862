/*
 * Checks the beat analyser against signals whose answer is known in advance. Synthesised piano
 * pieces come with their true beat times, silence and a two-level sine test the extremes, and
 * noise is used to measure allocations. The FFT is compared with a transform computed directly
 * from its definition.
 */
using System.Numerics;
using Keyfall.Audio;

namespace Keyfall.Tests.Audio;

public class BeatAnalyserTests
{
    [Theory]
    [InlineData(66, 4, 31)]
    [InlineData(120, 4, 32)]
    [InlineData(174, 4, 33)]
    [InlineData(96, 3, 34)]
    public void The_tempo_of_a_piano_piece_is_found_within_two_percent(double bpm, int meter, int seed)
    {
        // The fixed seed makes each piece the same on every run, so a failure can be repeated.
        var style = new PieceStyle { Bpm = bpm, Seconds = 20, Seed = seed, Meter = meter, Chords = true };
        var (clip, truth) = PianoPieceSynth.RenderClip(AudioTestKit.Piano, style);

        var a = new BeatAnalyser().Analyse(clip);

        Assert.InRange(a.BpmAverage / bpm, 0.98, 1.02);
        Assert.False(a.IsEmpty);
        // Beats a period apart, and nearly every true beat (after the first seconds) has one within 70 ms.
        var found = a.Beats.Select(b => b.Index * (double)a.FrameLength).ToArray();
        // The first five seconds are not scored, which gives the tracker time to settle.
        var scored = truth.Beats.Where(t => t >= 5).ToArray();
        int hit = scored.Count(t => found.Any(f => Math.Abs(f - t) <= 0.07));
        // At least nine in ten scored beats must be matched; for 30 beats that is 27.
        Assert.True(hit >= 0.9 * scored.Length, $"{hit} of {scored.Length} beats");
        Assert.All(a.Beats, b => Assert.True(b.Length > 0));
        // Sorting must change nothing, so the beats already come in time order.
        Assert.Equal(a.Beats.Select(b => b.Index).Order(), a.Beats.Select(b => b.Index));
        var ranks = a.Onsets.Select(o => o.Rank).Order().ToArray();
        // Sorted ranks must be exactly 1 to the number of onsets, with no gap or repeat; rank 1
        // belongs to the strongest.
        Assert.Equal(Enumerable.Range(1, a.Onsets.Length), ranks);
        Assert.Equal(1, a.Onsets.MaxBy(o => o.Strength).Rank);
        // Every beat of these pieces is struck: mostly single tiles, duals only on the accents.
        var tiles = a.BuildTiles();
        Assert.True(tiles.Normal >= 0.7 * tiles.Tiles.Count, $"{tiles.Normal} normal of {tiles.Tiles.Count}");
        // At least one dual tile, and at most a quarter of them all.
        Assert.InRange(tiles.Dual, 1, 0.25 * tiles.Tiles.Count);
    }

    [Fact]
    public void Silence_has_nothing_to_play_from()
    {
        var clip = AudioClip.FromMono("silence", new float[48000 * 5], 48000);
        var a = new BeatAnalyser().Analyse(clip);
        Assert.True(a.IsEmpty);
        Assert.Empty(a.Onsets);
        // Building tiles from an empty analysis reports failure through the result and does not
        // throw.
        Assert.True(a.BuildTiles().Failed);
    }

    [Fact]
    public void Frames_forty_decibels_under_the_loud_ones_have_a_magnitude_of_one()
    {
        const int rate = 22050;
        var mono = new float[rate * 4];
        // The level drops after two seconds from 0.5 to 0.005, a ratio of 100, which is 40 dB.
        // Frame 100 lies in the loud half and frame 300 in the quiet one, hence the expected 100
        // and 1.
        for (int i = 0; i < mono.Length; i++)
            mono[i] = (i < rate * 2 ? 0.5f : 0.005f) * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        var a = new BeatAnalyser().Analyse(AudioClip.FromMono("steps", mono, rate));
        Assert.InRange(a.Magnitudes[100], 95f, 105f);
        Assert.InRange(a.Magnitudes[300], 0.9f, 1.1f);
    }

    [Fact]
    public void The_frame_loop_allocates_nothing_per_frame()
    {
        var analyser = new BeatAnalyser();
        var shortMono = new float[BeatAnalyser.AnalysisRate * 5];
        var longMono = new float[BeatAnalyser.AnalysisRate * 25];
        var rnd = new Random(3);
        for (int i = 0; i < longMono.Length; i++) longMono[i] = (float)(rnd.NextDouble() - 0.5) * 8000;
        Array.Copy(longMono, shortMono, shortMono.Length);
        // Both lengths once first: the shared pools hand out their buffers then.
        analyser.OnsetFunction(shortMono);
        analyser.OnsetFunction(longMono);

        long Allocated(float[] mono)
        {
            // Counts this thread's allocations alone, so tests running in parallel do not add to
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            analyser.OnsetFunction(mono);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A steady cost shows in every measurement; a pool trimmed by a neighbouring test shows in one at most.
        long extra = Enumerable.Range(0, 3).Min(_ => Allocated(longMono) - Allocated(shortMono));
        // Subtracting the short run from the long one cancels any fixed cost per call, leaving the
        // cost of the extra frames at 220 samples each.
        int extraFrames = (longMono.Length - shortMono.Length) / 220;
        // The two result arrays grow with the length (8 bytes a frame); nothing else may.
        Assert.True(extra <= extraFrames * 9L, $"{extra} bytes for {extraFrames} more frames");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(1024)]
    public void Our_fft_gives_the_magnitudes_of_a_direct_transform(int n)
    {
        var rnd = new Random(n);
        var x = Enumerable.Range(0, n).Select(_ => (float)(rnd.NextDouble() * 2 - 1)).ToArray();
        // A real signal of n samples has n / 2 + 1 distinct bins, from zero up to half the sample
        // rate.
        var got = new float[n / 2 + 1];
        new RealFft(n).Magnitudes(x, got);
        for (int k = 0; k <= n / 2; k++)
        {
            Complex sum = 0;
            for (int t = 0; t < n; t++) sum += x[t] * Complex.Exp(new Complex(0, -2 * Math.PI * k * t / n));
            // The tolerance grows with the square root of n, as the magnitudes of noise do: 0.004
            // for 16 samples and 0.032 for 1024.
            Assert.Equal(sum.Magnitude, got[k], 0.001 * Math.Sqrt(n));
        }
    }
}
