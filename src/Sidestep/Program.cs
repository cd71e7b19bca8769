/*
 * Passes the arguments and console writers to App.Run, whose result becomes the exit status.
 */
namespace Sidestep;

internal static class Program
{
    private static int Main(string[] args) => App.Run(args, Console.Out, Console.Error);
}
