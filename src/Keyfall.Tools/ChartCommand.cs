namespace Keyfall.Tools;

internal static class ChartCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("chart: not available in this build");
        return 2;
    }
}
