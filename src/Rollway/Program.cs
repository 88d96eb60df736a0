/*
 * Hands the arguments to GameStartup.Run and returns its exit code.
 */
namespace Rollway;

public static class Program
{
    public static int Main(string[] args) => GameStartup.Run(args);
}
