/*
 * Hands the arguments and game definition to the host, whose result becomes the exit code.
 */
using QuarryGuard.Host;

namespace QuarryGuard;

public static class Program
{
    public static int Main(string[] args) => HostApp.Run(args, GameSetup.Definition());
}
