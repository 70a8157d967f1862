using System.Buffers.Binary;
using System.Text;

namespace Keyfall.Tools.Tests;

public sealed class AudioCommandTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("keyfall-audio-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AudioCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Notes_are_rendered_half_a_second_apart_into_a_16_bit_stereo_wav()
    {
        string path = Path.Combine(m_dir, "notes.wav");
        var (code, _, err) = Run("notes", "--ids", "60,200,67", "--out", path);
        Assert.True(code == 0, err);

        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(s[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(s[22..]));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(s[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(s[34..]));
        uint dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
        Assert.Equal(bytes.Length - 44, (int)dataBytes);

        int frames = (int)dataBytes / 4;
        Assert.Equal((int)((2 * 0.5 + 2.5) * 48000), frames);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 4 * i)..]) / 32767f;

        float Peak(double from, double to) =>
            left.Skip((int)(from * 48000)).Take((int)((to - from) * 48000)).Select(MathF.Abs).DefaultIfEmpty().Max();

        Assert.NotEqual(0f, left[0]); // the first note from the first frame
        Assert.True(Peak(0, 0.1) > 0.1f);
        // The rest (200) adds nothing at 0.5 s; the third note strikes at 1.0 s.
        Assert.True(Peak(0.5, 0.6) < Peak(0.0, 0.1));
        Assert.True(Peak(1.0, 1.1) > 2 * Peak(0.9, 1.0));
        // Everything is damped before the end: the file ends in silence.
        Assert.Equal(0f, Peak(3.45, 3.5));
    }

    [Theory]
    [InlineData()]
    [InlineData("play", "--ids", "60", "--out", "x.wav")]
    [InlineData("notes")]
    [InlineData("notes", "--ids", "60")]
    [InlineData("notes", "--out", "x.wav")]
    [InlineData("notes", "--ids", "60,c4", "--out", "x.wav")]
    [InlineData("notes", "--ids", "", "--out", "x.wav")]
    [InlineData("notes", "--ids", "60", "--out")]
    [InlineData("notes", "--ids", "60", "--out", "x.wav", "--loud")]
    public void Bad_arguments_exit_1_with_one_line_and_write_nothing(params string[] args)
    {
        var inDir = args.Select(a => a == "x.wav" ? Path.Combine(m_dir, a) : a).ToArray();
        var (code, output, err) = Run(inDir);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("audio: ", err);
        Assert.Empty(Directory.GetFiles(m_dir));
    }

    [Fact]
    public void The_program_dispatches_audio_to_the_command()
    {
        string path = Path.Combine(m_dir, "one.wav");
        Assert.Equal(0, Program.Main(["audio", "notes", "--ids", "69", "--out", path]));
        Assert.True(new FileInfo(path).Length > 44);
    }
}
