using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkspan.Platform.Audio;

/// <summary>
/// Puts a <see cref="MixPacer"/> behind the window library's mixing callback. Its mixer offers no hook outside the
/// lock every sound call takes (a wait inside it stalls the game thread's volume and pitch calls), so the device's
/// own data callback is wrapped: the library's mix runs as before, then the thread waits with the lock released.
/// The callback is found by value: the library's symbol table names its audio state and its mixing function, and the
/// one pointer to that function inside the state is the device's callback. If anything does not match (another
/// build of the library), nothing is changed and the mixer runs as it did.
/// </summary>
internal static unsafe class MixerHook
{
    private static nint _original;
    private static MixPacer? _pacer;
    private static bool _tried;

    /// <summary>The device's sample rate once the hook is in, else 0.</summary>
    public static int SampleRate { get; private set; }

    /// <summary>Wraps the open device's data callback (once per process; call with the device open).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_tried) return;
            _tried = true;
            Try();
        }
    }

    private static readonly object Gate = new();

    private static void Try()
    {
        try
        {
            var why = TryInstall();
            if (why != null) Log.Debug("audio: mixer left unpaced: " + why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            Log.Debug("audio: mixer left unpaced: " + ex.Message);
        }
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var export = NativeLibrary.GetExport(lib, "AttachAudioMixedProcessor");
        var path = MappedFile(export);
        if (path == null) return "library file not found";
        var symbols = Symbols(File.ReadAllBytes(path), "AttachAudioMixedProcessor", "AUDIO", "OnSendAudioDataToDevice");
        if (symbols == null) return "symbols not found";
        var bias = export - (nint)symbols[0].Value;
        var state = (byte*)(bias + (nint)symbols[1].Value);
        var mix = bias + (nint)symbols[2].Value;
        // The device struct starts: context pointer, type, sample rate, state, then the data callback.
        long found = -1;
        for (long at = 0; at + 8 <= (long)symbols[1].Size; at += 8)
        {
            if (*(nint*)(state + at) != mix) continue;
            if (found >= 0) return "mixing function referenced twice";
            found = at;
        }
        // The device sits right after the context at the state's start, and points back at it.
        if (found < 24 || *(nint*)(state + found - 24) != (nint)state) return "device callback not found";
        var rate = *(int*)(state + found - 12);
        if (rate < 8000 || rate > 384000) return $"implausible sample rate {rate}";
        _pacer = new MixPacer(rate);
        SampleRate = rate;
        _original = mix;
        delegate* unmanaged[Cdecl]<void*, void*, void*, uint, void> ours = &OnData;
        Interlocked.Exchange(ref *(nint*)(state + found), (nint)ours);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnData(void* device, void* output, void* input, uint frames)
    {
        ((delegate* unmanaged[Cdecl]<void*, void*, void*, uint, void>)_original)(device, output, input, frames);
        try
        {
            var wait = _pacer!.Mixed(frames, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            // A real-time wait on the device's own thread, never in the game's frames.
#pragma warning disable RS0030
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
        }
        catch (Exception)
        {
            // Nothing may unwind into native code; an unpaced buffer is harmless.
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var lo = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var hi = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address < lo || (ulong)address >= hi) continue;
            var slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>Value and size of each named symbol in an ELF64 little-endian file's symbol table, or null if one is missing.</summary>
    internal static (ulong Value, ulong Size)[]? Symbols(byte[] elf, params string[] names)
    {
        var e = elf.AsSpan();
        if (e.Length < 64 || e[0] != 0x7f || e[1] != (byte)'E' || e[2] != (byte)'L' || e[3] != (byte)'F' || e[4] != 2 || e[5] != 1) return null;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(e[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(e[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(e[0x3C..]);
        var found = new (ulong, ulong)[names.Length];
        var have = new bool[names.Length];
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        for (var s = 0; s < shnum; s++)
        {
            var sh = e.Slice((int)(shoff + s * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = e.Slice((int)(shoff + link * shentsize), shentsize);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (var at = off; at + 24 <= off + size; at += 24)
            {
                var sym = e.Slice((int)at, 24);
                var nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                var end = e[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = e.Slice(nameAt, end);
                for (var k = 0; k < names.Length; k++)
                {
                    if (have[k] || !name.SequenceEqual(wanted[k])) continue;
                    found[k] = (BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]), BinaryPrimitives.ReadUInt64LittleEndian(sym[16..]));
                    have[k] = true;
                }
            }
        }
        return Array.TrueForAll(have, h => h) ? found : null;
    }
}
