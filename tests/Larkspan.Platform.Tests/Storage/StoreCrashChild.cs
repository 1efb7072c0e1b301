using System.Diagnostics;
using System.Runtime.CompilerServices;
using Larkspan.Platform.Storage;

namespace Larkspan.Platform.Tests.Storage;

/// <summary>
/// The child process of the crash test: the test runs this assembly with <see cref="PathVariable"/> set, and the
/// module initializer takes over before the (empty) generated entry point. It saves in a loop until killed.
/// </summary>
internal static class StoreCrashChild
{
    public const string PathVariable = "LARKSPAN_STORE_CRASH_CHILD";
    public const string ReadyLine = "saving";
    public const int PadKeys = 40;

    [ModuleInitializer]
    internal static void RunWhenAsked()
    {
        string? path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrEmpty(path)) return;

        using (var store = KeyValueStore.Open(path))
        {
            // Bounded so a test that fails before the kill leaves no process behind.
            var clock = Stopwatch.StartNew();
            bool announced = false;
            for (int i = store.GetInt("a") + 1; clock.Elapsed < TimeSpan.FromSeconds(20); i++)
            {
                store.SetInt("a", i);
                for (int k = 0; k < PadKeys; k++) store.SetString("pad" + k, i + new string('x', 100 + k));
                store.SetFloat("f", i);
                store.SetInt("b", i);
                store.Save();
                if (!announced)
                {
                    Console.Out.WriteLine(ReadyLine);
                    Console.Out.Flush();
                    announced = true;
                }
            }
        }
        Environment.Exit(0);
    }
}
