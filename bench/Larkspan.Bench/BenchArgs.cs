/*
 * Finds an option by its exact name and takes the argument after it; a missing name or value gives
 * the fallback or null.
 */
using System.Globalization;

namespace Larkspan.Bench;

/// <summary>The benchmarks' "--name value" options.</summary>
internal static class BenchArgs
{
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // Text that is not a whole number throws.
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public static string? String(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
