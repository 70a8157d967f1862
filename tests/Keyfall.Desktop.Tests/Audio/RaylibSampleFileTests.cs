/*
 * Decodes the same Ogg samples with the native and the managed decoder and compares format, length
 * and every value. ReadAll drains either kind of file into one array, which makes the two
 * comparable. The last test feeds in plain text and expects an exception.
 */
using Keyfall.Audio;
using Keyfall.Desktop.Audio;

namespace Keyfall.Desktop.Tests.Audio;

public class RaylibSampleFileTests
{
    private static string Sample(string name) => Path.Combine(PianoBank.DefaultFolder, name);

    private static float[] ReadAll(ISampleFile file)
    {
        var all = new List<float>();
        // Sized in whole frames, while Read's result is used as a count of floats; zero ends the
        // loop.
        var chunk = new float[4096 * file.Channels];
        int n;
        while ((n = file.Read(chunk)) > 0) all.AddRange(chunk.AsSpan(0, n).ToArray());
        return all.ToArray();
    }

    [Theory]
    [InlineData("A0v10.ogg")]
    [InlineData("C4v10.ogg")]
    [InlineData("C8v10.ogg")]
    public void The_native_decoder_gives_the_managed_decoders_frames(string name)
    {
        using var native = RaylibSampleFile.Open(Sample(name));
        using var managed = VorbisSampleFile.Open(Sample(name));
        // Open can hand over to the managed decoder, and without this check that decoder might be
        // compared with itself.
        Assert.IsType<RaylibSampleFile>(native);
        Assert.Equal(managed.Channels, native.Channels);
        Assert.Equal(managed.SampleRate, native.SampleRate);
        Assert.Equal(managed.FramesHint, native.FramesHint);
        var a = ReadAll(native);
        var b = ReadAll(managed);
        Assert.Equal(b.Length, a.Length);
        // The hint counts frames and the array holds one value per channel: 1000 stereo frames
        // make 2000 floats.
        Assert.Equal(native.FramesHint * native.Channels, a.Length);
        // Two conforming decoders, one rounding to 16 bits: the same signal within a few steps of 16-bit.
        var worst = 0f;
        for (var i = 0; i < a.Length; i++) worst = MathF.Max(worst, MathF.Abs(a[i] - b[i]));
        Assert.True(worst < 4f / 32767f, $"worst difference {worst * 32767f:F1} steps");
    }

    [Fact]
    public void A_file_raylib_cannot_read_goes_to_the_managed_decoder_which_says_why()
    {
        var path = Path.Combine(Path.GetTempPath(), "keyfall-not-ogg-" + Guid.NewGuid().ToString("N")[..8] + ".ogg");
        File.WriteAllText(path, "not a sound");
        try
        {
            // Reading is inside the check too, so the failure may come from opening or from
            // decoding.
            Assert.ThrowsAny<Exception>(() => { using var f = RaylibSampleFile.Open(path); ReadAll(f); });
        }
        finally { File.Delete(path); }
    }
}
