/*
 * Starts the sink that StartBest picks for a mixer and polls until 4800 frames are rendered, with
 * ten seconds as the limit.
 */
using Keyfall.Audio;
using Keyfall.Desktop.Audio;

namespace Keyfall.Desktop.Tests.Audio;

public class RaylibAudioSinkTests
{
    [Fact]
    public void The_best_sink_runs_with_or_without_a_device_and_keeps_the_audio_clock_moving()
    {
        var mixer = new Mixer();
        var sink = RaylibAudioSink.StartBest(mixer);
        try
        {
            Assert.True(sink.IsRunning);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (mixer.FramesRendered < 4800 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            Assert.True(mixer.FramesRendered >= 4800);
        }
        finally
        {
            // Runs even when a check fails, so the sink does not outlive the test.
            sink.Stop();
        }
        Assert.False(sink.IsRunning);
    }
}
