/*
 * Passes the arguments and console streams to OutbreakCommandLine.Run and returns its exit code.
 */
namespace Outbreak;

public static class Program
{
    public static int Main(string[] args) => OutbreakCommandLine.Run(args, Console.Out, Console.Error);
}
