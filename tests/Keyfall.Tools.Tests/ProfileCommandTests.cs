/*
 * Checks that the profile command and the game share one stored user profile, and that it survives
 * a writer being killed. The short commands run in-process through Run, while the stress command
 * runs as a child process on the same folder and its saves are read back after it has exited.
 * Everything meets in the saves folder under the test's own directory. VersionOf ties the stress
 * tests together: it gives the version a stored profile holds, or -1 when its contents do not
 * agree with each other.
 */
using System.Diagnostics;
using Keyfall.Progress;
using Xunit.Abstractions;

namespace Keyfall.Tools.Tests;

public sealed class ProfileCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-profile-").FullName;
    private readonly ITestOutputHelper _output;

    public ProfileCommandTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The stored file itself, for tests that plant content or inspect the raw text without going
    /// through the store.
    /// </summary>
    private string UserData => Path.Combine(_dir, "saves", UserDataStore.Key);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ProfileCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Show_prints_the_stored_profile_json()
    {
        var profile = new UserDataModel { Level = 7, Coin = 1234, Name = "Ann" };
        ProfileCommand.OpenSaves(_dir).Save(UserDataStore.Key, profile.ToJson(), encrypt: true);
        var (code, output, err) = Run("show", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Equal(profile.ToJson(), output.TrimEnd());
        Assert.DoesNotContain("1234", File.ReadAllText(UserData)); // enciphered on disk
    }

    [Fact]
    public void Show_without_a_profile_fails_and_a_damaged_one_is_reported_and_left_alone()
    {
        var (code, output, err) = Run("show", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("no stored profile", err);

        // The saves folder has to exist before a file can be planted in it; the call does nothing
        // if it is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(UserData)!);
        File.WriteAllText(UserData, "{\"level\":");
        (code, _, err) = Run("show", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains("not a profile", err);
        // The raw text must be unchanged: show may report the damage but must not repair, replace
        // or move the file.
        Assert.Equal("{\"level\":", File.ReadAllText(UserData));
    }

    // The game's own opening of a data folder, as its start-up does it.
    private Keyfall.Services.SaveFileStore GameSaves() =>
        Keyfall.Services.SaveFileStore.ForDataFolder(_dir, Keyfall.Services.AppSettings.Load(_dir));

    [Fact]
    public void The_tools_and_the_game_read_one_profile_under_the_install_key()
    {
        // The game saves first, so the install key already exists when the tool opens the folder.
        // The tool must then take up that key.
        new UserDataStore(GameSaves()).Save(new UserDataModel { Coin = 808 }.ToJson());
        var keyFile = new Keyfall.Services.SaveKeyFile(_dir).FilePath;
        var key = File.ReadAllText(keyFile);

        var (code, output, err) = Run("show", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Equal(808, UserDataModel.FromJson(output, 15)!.Coin);

        (code, _, err) = Run("set", "--data-dir", _dir, "--coin", "909");
        Assert.True(code == 0, err);
        Assert.Equal(909, new UserDataStore(GameSaves()).Load(() => new UserDataModel(), 15).Profile.Coin);
        // Had set replaced the key, the game's other saves under the old one would become
        // unreadable. The key must not appear in show's output or set's error text either.
        Assert.Equal(key, File.ReadAllText(keyFile));
        Assert.DoesNotContain(key, output + err);
    }

    [Fact]
    public void Show_reads_a_profile_under_the_old_built_in_password_and_moves_it_to_the_install_key()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserData)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "legacy-save", UserDataStore.Key), UserData);

        var (code, output, err) = Run("show", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Equal(4321, UserDataModel.FromJson(output, 15)!.Coin);
        // Opening the file with only the old password must now report it as damaged, which proves
        // that show rewrote it. The line after checks that the game can read the result with the
        // same coins.
        var legacyOnly = new Keyfall.Services.SaveFileStore(Path.GetDirectoryName(UserData)!, Keyfall.Services.SaveFileStore.LegacyDecoderPassword);
        Assert.Equal(Keyfall.Services.SaveEntryState.Damaged, legacyOnly.TryLoad(UserDataStore.Key, out _));
        Assert.Equal(4321, new UserDataStore(GameSaves()).Load(() => new UserDataModel(), 15).Profile.Coin);
    }

    /// <summary>
    /// Exit code 2 marks a malformed command line, here no command, an unknown one, an option
    /// without its value and an unknown option. A well-formed command that fails returns 1.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("list")]
    [InlineData("show", "--data-dir")]
    [InlineData("show", "--bogus", "x")]
    public void Bad_usage_is_refused(params string[] args) => Assert.Equal(2, Run(args).Code);

    /// <summary>
    /// Describes a child run of the tool's own assembly on this test's folder. The extra arguments
    /// come last; without a --count among them the writer goes on until it is killed.
    /// </summary>
    private ProcessStartInfo StressProcess(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ProfileCommand).Assembly.Location);
        foreach (var a in new[] { "profile", "stress", "--data-dir", _dir }.Concat(extra)) psi.ArgumentList.Add(a);
        return psi;
    }

    [Fact]
    public async Task Stress_writes_self_checking_versions_through_the_game_save_path()
    {
        // Its own process: the writer runs an engine, and engines are process-wide.
        using var process = Process.Start(StressProcess("--count", "25"))!;
        var output = await process.StandardOutput.ReadToEndAsync();
        var err = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, err);
        // The writer prints each version number on its own line, here 1 to 25 in order.
        Assert.Equal(Enumerable.Range(1, 25).Select(i => i.ToString()), output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var stored = UserDataModel.FromJson(ProfileCommand.OpenSaves(_dir).Load(UserDataStore.Key), 15);
        Assert.Equal(25, ProfileCommand.VersionOf(stored));
        // Adding one song id that the version does not call for must turn the result to -1. This
        // shows that VersionOf would notice a profile mixed from two writes.
        stored!.ListSongBoughtID.Add(99);
        Assert.Equal(-1, ProfileCommand.VersionOf(stored));
    }

    /// <summary>
    /// A second process saves the profile as fast as it can and is killed at random points, over and
    /// over. After every kill the stored profile must read back as one whole written version, no
    /// older than the last one whose save had returned, and the next process must go on from it.
    /// </summary>
    [Fact]
    public async Task A_profile_written_thousands_of_times_survives_kills_at_random_points()
    {
        // The fixed seed repeats the same series of delays, though where in a save each kill lands
        // still varies with timing.
        var rng = new Random(20260301);
        var totalWrites = 0;
        var kills = 0;
        // Runs at least 12 rounds and at most 30, stopping in between once 3000 writes are
        // confirmed.
        for (var round = 0; round < 30 && (round < 12 || totalWrites < 3000); round++)
        {
            var psi = StressProcess();
            using var process = Process.Start(psi)!;
            var lastDone = -1;
            // Completes on the first version read, or when the output ends, so a child that dies
            // at once does not cost the full 60 seconds.
            var first = new TaskCompletionSource();
            var errors = new System.Text.StringBuilder();
            // The handler runs on another thread, hence the lock. Reading the error stream all
            // along also keeps the child from blocking on a full pipe.
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            var reader = Task.Run(async () =>
            {
                string? line;
                while ((line = await process.StandardOutput.ReadLineAsync()) is not null)
                {
                    // Volatile because the test body reads this value while the reader task is
                    // still writing it.
                    Volatile.Write(ref lastDone, int.Parse(line));
                    first.TrySetResult();
                }
                first.TrySetResult();
            });
            await Task.WhenAny(first.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(first.Task.IsCompleted, "the stress process wrote nothing: " + errors);
            Assert.False(process.HasExited, "the stress process stopped by itself: " + errors);
            var startedAt = Volatile.Read(ref lastDone);
            await Task.Delay(rng.Next(5, 250));
            process.Kill();
            await process.WaitForExitAsync();
            kills++;
            // Waits until the pipe is drained, so versions printed just before the kill still
            // count. Without this, confirmed could lag and a correct file would look too new.
            await reader;
            var confirmed = Volatile.Read(ref lastDone);
            // Counts both ends: from version 10 to version 14 is 5 writes.
            totalWrites += confirmed - startedAt + 1;

            var text = ProfileCommand.OpenSaves(_dir).Load(UserDataStore.Key);
            var version = ProfileCommand.VersionOf(UserDataModel.FromJson(text, 15));
            Assert.True(version >= 0, $"round {round}: the stored profile is not a whole version");
            // Never lost: at least the last version whose save returned; at most the one in flight.
            Assert.InRange(version, confirmed, confirmed + 1);
            Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "saves"), UserDataStore.Key + UserDataStore.KeptAsideMarker + "*"));
        }
        _output.WriteLine($"{totalWrites} confirmed writes, {kills} kills");
        Assert.True(totalWrites >= 1000, $"only {totalWrites} writes in {kills} rounds");
        // Cut-off writes leave at most the last kill's temporary file behind.
        Assert.True(Directory.GetFiles(Path.Combine(_dir, "saves"), "*.tmp-*").Length <= 1);
    }
}
