/*
 * Picks what to run from the first argument: the named server and window modes get the remaining
 * arguments and supply the exit code, while anything else, an empty command line included, goes to
 * BenchmarkDotNet and ends with 0.
 */
using BenchmarkDotNet.Running;

namespace Depthbreaker.Bench;

public static class BenchProgram
{
    public static async Task<int> Main(string[] args)
    {
        // Plain measured modes, selected by their first argument; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "server-load")
            return await Server.ServerLoad.RunAsync(args[1..]);
        // FloodAsync starts this mode in a child process when --flood-process is given.
        if (args.Length > 0 && args[0] == "server-flood-client")
            return await Server.ServerScenarios.FloodClientAsync(args[1..]);
        if (args.Length > 0 && args[0] is "server-flood" or "server-scale" or "server-soak")
            return await Server.ServerScenarios.RunAsync(args[0], args[1..]);
        if (args.Length > 0 && args[0] == "window-anchor")
            return WindowAnchor.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
