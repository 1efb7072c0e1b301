using System.Runtime.InteropServices;

namespace Larkspan.Platform.Storage;

/// <summary>The few C library calls the store needs that .NET has no portable form of.</summary>
internal static class Posix
{
    private const int W_OK = 2;

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>Whether this process may create and write files in <paramref name="folder"/> (false on a read-only mount).</summary>
    public static bool CanWrite(string folder) => Access(folder, W_OK) == 0;
}
