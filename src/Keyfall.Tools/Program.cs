namespace Keyfall.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: keyfall-tools <command> ...");
        return 2;
    }
}
