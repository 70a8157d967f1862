using Keyfall.App;
using Keyfall.Core;

namespace Keyfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (HelpRequested) { Console.WriteLine(Options.Usage); return 0; }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); Console.Error.WriteLine(Options.Usage); return 2; }

        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Keyfall cannot use the data folder {options.DataDir}: {ex.Message}");
            return 4;
        }
        var problem = DesktopHost.DisplayProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        return new DesktopHost(options).Run(engine => KeyfallGame.Create(engine, new GameHostServices
        {
            AudioOutput = mixer => Audio.RaylibAudioSink.StartBest(mixer),
            PlaySongOnStart = options.PlaySong,
            ListenOnStart = options.Listen,
            AutoPlayOnStart = options.AutoPlay,
            AutoPlayFailAt = options.AutoPlayFailAt,
            DriveSteps = options.Drive,
        }));
    }
}
