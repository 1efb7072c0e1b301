using System.Diagnostics;

namespace Larkspan.TestSupport;

/// <summary>
/// A small tmpfs mounted for one test: a disk that fills up on cue. Needs root (CI runs as root);
/// <see cref="MountFactAttribute"/> skips the test, with the reason, where none can be mounted.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> at <paramref name="path"/> (made if missing); null when it cannot.</summary>
    public static Tmpfs? Mount(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path) ? new Tmpfs(path) : null;
    }

    /// <summary>Whether a tmpfs can be mounted here (cached); the reason when not.</summary>
    public static bool CanMount(out string reason)
    {
        reason = Probe.Value ?? "";
        return Probe.Value == null;
    }

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux thing";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        var dir = Directory.CreateTempSubdirectory("larkspan-tmpfs-probe").FullName;
        try
        {
            using var m = Mount(dir, 1 << 16);
            return m == null ? "mount -t tmpfs failed here (a container without the capability?)" : null;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    });

    /// <summary>Leaves only <paramref name="freeBytes"/> free by filling the rest with one file.</summary>
    public void LeaveFree(long freeBytes)
    {
        var info = new DriveInfo(Path);
        var fill = info.AvailableFreeSpace - freeBytes;
        if (fill <= 0) return;
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        f.SetLength(fill);
        // SetLength makes a sparse file on tmpfs; writing it takes the space for real.
        var block = new byte[1 << 16];
        for (long done = 0; done < fill; done += block.Length) f.Write(block, 0, (int)Math.Min(block.Length, fill - done));
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs a tmpfs mount: skipped, with the reason, where none can be had.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!Tmpfs.CanMount(out var reason)) Skip = reason;
    }
}
