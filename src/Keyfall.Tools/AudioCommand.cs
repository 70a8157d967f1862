namespace Keyfall.Tools;

internal static class AudioCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("audio: not available in this build");
        return 2;
    }
}
