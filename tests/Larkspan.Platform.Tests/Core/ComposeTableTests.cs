using System.Runtime.InteropServices;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.Tests.Core;

public sealed class ComposeTableTests
{
    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private static string? Native(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    /// <summary>
    /// The empty table is the window's alone: left set, every program the game starts (the browser for a link) would
    /// lose the player's compose keys; an exception from the window's opening must not leave it set either.
    /// </summary>
    [Fact]
    public void The_compose_table_is_skipped_for_the_call_only()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("XCOMPOSEFILE") != null) return;
        string? during = null;
        ComposeTable.Skipped(() => during = Native("XCOMPOSEFILE"));
        Assert.Equal("/dev/null", during);
        Assert.Null(Native("XCOMPOSEFILE"));
        Assert.Throws<InvalidOperationException>(() => ComposeTable.Skipped(() => throw new InvalidOperationException("no window")));
        Assert.Null(Native("XCOMPOSEFILE"));
        Assert.Null(Environment.GetEnvironmentVariable("XCOMPOSEFILE"));
    }
}
