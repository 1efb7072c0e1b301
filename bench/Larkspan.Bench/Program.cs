/*
 * Picks a benchmark or check by the first command-line word, hands it the remaining arguments and
 * returns its result as the process exit code.
 */
namespace Larkspan.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "";
        // The command gets its options without its own name: "physics --frames 120" passes on only
        // "--frames 120".
        var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (what)
        {
            case "render": return RenderBench.Run(rest);
            case "physics": return PhysicsBench.Run(rest);
            case "game": return GameBench.Run(rest);
            case "town": return TownBench.Run(rest);
            case "killloop": return KillLoop.Run(rest);
            case "fuzz": return ContentFuzz.Run(rest);
            case "fuzz-worker": return ContentFuzz.Worker(rest);
            case "frame": return FrameBench.Run(rest);
            case "startup": return StartupBench.Run(rest);
            case "bare-window": return StartupBench.BareWindow();
            case "shop-load": return HeadlessBench.ShopLoad(rest);
            case "placement": return HeadlessBench.Placement(rest);
            case "path": return HeadlessBench.Path(rest);
            case "town-frame": return HeadlessBench.TownFrame(rest);
            case "alloc": return AllocScan.Run(rest);
            default:
                // Goes to the error stream and exits with 2, which a calling script can tell from
                // the 1 that a failed killloop check returns.
                Console.Error.WriteLine("usage: Larkspan.Bench render|physics|game|town|killloop|fuzz|frame|startup|shop-load|placement|path|town-frame|alloc [options]");
                return 2;
        }
    }
}
