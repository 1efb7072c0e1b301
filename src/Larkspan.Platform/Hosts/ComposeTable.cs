using System.Runtime.InteropServices;

namespace Larkspan.Platform.Hosts;

/// <summary>
/// Keeps Xlib from reading the keyboard's compose table while the window opens. In a UTF-8 locale that table is half
/// a megabyte of text, parsed a character at a time on every start (about 15 ms, a fifth of opening the window), and
/// the game has no use for it: it reads keys, never typed text. Only the C library's environment is changed, and only
/// for the call, so a browser the game starts later still gets the player's own compose keys.
/// </summary>
internal static class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>Runs <paramref name="open"/> with an empty compose table, unless the player chose a table of their own.</summary>
    public static void Skipped(Action open)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null || !TrySet())
        {
            open();
            return;
        }
        try { open(); }
        finally { UnsetEnv(Variable); }
    }

    private static bool TrySet()
    {
        try { return SetEnv(Variable, "/dev/null", 0) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
