using System.Buffers.Binary;
using Raylib_cs;

namespace Larkspan.Platform.UI;

/// <summary>
/// A TTF font: glyph advances and line metrics read on the CPU (so headless layout matches the window),
/// shared by every engine in the process as plain data; the window's renderer keeps the GPU atlases.
/// </summary>
/// <remarks>Covers Latin-1 (32..255) and a few typographic extras. Loading is locked; the metrics never change once read.</remarks>
public sealed class UiFont
{
    /// <summary>What to install when DejaVu Sans is nowhere, for the common distributions.</summary>
    public const string FontPackageHint =
        "install DejaVu Sans: fonts-dejavu-core (Debian, Ubuntu), dejavu-sans-fonts (Fedora), ttf-dejavu (Arch), font-dejavu (Alpine)";

    // The usual homes of the font, tried before asking fontconfig (which costs a process start).
    private static readonly string[] FontDirs =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu", "/usr/local/share/fonts",
    };

    public static string DejaVuSansPath => DefaultPath.Value;
    public static string DejaVuSansBoldPath => BoldPath.Value;

    private static readonly Lazy<string> DefaultPath = new(() => Locate("DejaVuSans.ttf", "DejaVu Sans:style=Book"));
    private static readonly Lazy<string> BoldPath = new(() => Locate("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold"));

    // Metrics are read at this size and scaled; large enough that integer advances round to under 1%.
    private const int MetricSize = 128;
    internal static readonly int[] Codepoints = BuildCodepoints();
    private static readonly Dictionary<string, UiFont> Cache = new();
    private static readonly Lazy<UiFont> DefaultFont = new(() => Load(DejaVuSansPath));
    private static readonly Lazy<UiFont> BoldFont = new(() => Load(DejaVuSansBoldPath));

    private readonly Dictionary<int, float> _advance = new(); // per em
    private readonly float _fallbackAdvance;

    private UiFont(string name, string? path)
    {
        Name = name;
        Path = path;
        if (path != null && LoadMetrics(path)) return;
        IsFallback = true;
        // raylib's built-in font: about half an em per glyph, line = size.
        _fallbackAdvance = 0.55f;
        Ascent = 0.8f;
        Descent = 0.2f;
    }

    public string Name { get; }
    public string? Path { get; }

    /// <summary>The TTF file's bytes, kept for the window's atlases (null for the fallback).</summary>
    internal byte[]? Data { get; private set; }

    /// <summary>True when the TTF was missing and raylib's built-in bitmap font stands in.</summary>
    public bool IsFallback { get; }

    /// <summary>Above the baseline, per em.</summary>
    public float Ascent { get; private set; }

    /// <summary>Below the baseline, per em (positive).</summary>
    public float Descent { get; private set; }

    public float LineGap { get; private set; }

    public static UiFont Default => DefaultFont.Value;
    public static UiFont Bold => BoldFont.Value;

    public static UiFont ForStyle(FontStyle style) => style == FontStyle.Bold ? Bold : Default;

    /// <summary>A font by file path; a missing or unreadable file gives the built-in fallback with a warning.</summary>
    public static UiFont Load(string path)
    {
        UiFont f;
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var cached)) return cached;
            f = new UiFont(System.IO.Path.GetFileNameWithoutExtension(path), path);
            Cache[path] = f;
        }
        if (f.IsFallback) Log.Warning($"font '{path}' could not be read ({FontPackageHint}); using raylib's default font");
        return f;
    }

    /// <summary>
    /// The font file: a usual folder first, then the system's font configuration (fc-match). When neither has it, the
    /// first usual path, which fails to load and says what to install.
    /// </summary>
    private static string Locate(string file, string pattern)
    {
        foreach (var dir in FontDirs)
        {
            var p = System.IO.Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var proc = System.Diagnostics.Process.Start(psi);
            if (proc != null)
            {
                var found = proc.StandardOutput.ReadToEnd().Trim();
                proc.WaitForExit(2000);
                // fc-match always answers with something; only the font itself will do.
                if (found.EndsWith(file, StringComparison.OrdinalIgnoreCase) && File.Exists(found)) return found;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine: the message below says what to install.
        }
        return System.IO.Path.Combine(FontDirs[0], file);
    }

    /// <summary>Height of one line at that size.</summary>
    public float LineHeight(float size) => (Ascent + Descent + LineGap) * size;

    public float Advance(int codepoint, float size)
    {
        if (IsFallback) return _fallbackAdvance * size;
        if (_advance.TryGetValue(codepoint, out var a)) return a * size;
        return _advance.TryGetValue('?', out var q) ? q * size : 0.5f * size;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += Advance(ch, size);
        return w;
    }

    private unsafe bool LoadMetrics(string path)
    {
        if (!File.Exists(path)) return false;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return false; }
        if (!ReadVerticalMetrics(data)) return false;
        Data = data;

        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, MetricSize, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        for (var i = 0; i < Codepoints.Length; i++)
        {
            var g = glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            _advance[g.Value] = adv / (float)MetricSize;
        }
        Raylib.UnloadFontData(glyphs, Codepoints.Length);
        return _advance.Count > 0;
    }

    // hhea ascender/descender/lineGap over head.unitsPerEm: the same numbers stb_truetype places glyphs with.
    private bool ReadVerticalMetrics(byte[] d)
    {
        if (d.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (rec + 16 > d.Length) return false;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            if (tag == "head") head = off;
            else if (tag == "hhea") hhea = off;
        }
        if (head < 0 || hhea < 0 || head + 20 > d.Length || hhea + 10 > d.Length) return false;
        float upem = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(head + 18));
        if (upem <= 0) return false;
        Ascent = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4)) / upem;
        Descent = -BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6)) / upem;
        LineGap = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 8)) / upem;
        return true;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // dashes, quotes, bullet, ellipsis, euro: common in game texts
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }
}
