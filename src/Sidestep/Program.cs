namespace Sidestep;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Sidestep");
        return 0;
    }
}
