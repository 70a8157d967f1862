namespace Keyfall.Tools;

internal static class RunCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("run: not available in this build");
        return 2;
    }
}
