namespace Larkspan.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics": return PhysicsBench.Run(args.Skip(1).ToArray());
            default:
                Console.Error.WriteLine("usage: Larkspan.Bench physics [--frames N] [--boxes N]");
                return 2;
        }
    }
}
