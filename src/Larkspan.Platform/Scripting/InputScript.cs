/*
 * Turns a text file of input commands into a checked list of ScriptCommand values. Load reads the
 * file, decodes it strictly and passes the text to Parse, which handles it line by line: it maps
 * the first word to a verb, checks the arguments for that verb and stores them, still as strings,
 * with the line number. The first bad line throws a ScriptException, so no partly valid script is
 * returned.
 */
using System.Globalization;
using Larkspan.Platform.Input;

namespace Larkspan.Platform.Scripting;

/// <summary>A parsed input script: one command a line, '#' starts a comment.</summary>
public sealed class InputScript
{
    private InputScript(string file, List<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    /// <summary>
    /// Inside this class the name hides System.IO.File, hence the full name in Load.
    /// </summary>
    public string File { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static InputScript Load(string path)
    {
        byte[] bytes;
        // A missing file or folder is an IOException too, so it gets the same message with the
        // path.
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ScriptException($"{path}: cannot be read ({ex.Message})"); }
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { throw new ScriptException($"{path}: not UTF-8 text"); }
        // GetString keeps a leading byte order mark. Left in place, it would stick to the first
        // word and make that command unknown, or hide the '#' of an opening comment.
        return Parse(path, text.StartsWith('\uFEFF') ? text[1..] : text);
    }

    /// <summary>
    /// Throws on invalid bytes, where the default UTF-8 decoder would quietly put replacement
    /// characters in the text.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Parses the whole script up front, so that a bad line stops the run before it starts.</summary>
    public static InputScript Parse(string file, string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also drops the '\r' of Windows line ends, so it has to come before the control
            // character test.
            var line = lines[i].Trim();
            // The two ranges leave out tab, which may separate words. Comment lines are tested as
            // well, since they are skipped only afterwards.
            if (line.AsSpan().IndexOfAnyInRange('\0', '\u0008') >= 0 || line.AsSpan().IndexOfAnyInRange('\u000a', '\u001f') >= 0)
                throw new ScriptException($"{file}:{i + 1}: the line holds a control character (a NUL or another below space)");
            // Only a '#' at the start of a line makes a comment. In "tap E # open" the rest counts
            // as arguments, and tap refuses three of them.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var n = i + 1;
            // Throws on each call despite its string return type, so the code after a failed check
            // does not run and the list receives valid commands only.
            string Fail(string why) => throw new ScriptException($"{file}:{n}: {why}: '{line}'");
            var verb = parts[0] switch
            {
                "wait" => ScriptVerb.Wait,
                "frames" => ScriptVerb.Frames,
                "key-down" => ScriptVerb.KeyDown,
                "key-up" => ScriptVerb.KeyUp,
                "tap" => ScriptVerb.Tap,
                "click" => ScriptVerb.Click,
                "axis" => ScriptVerb.Axis,
                "look" => ScriptVerb.Look,
                "face" => ScriptVerb.Face,
                "goto" => ScriptVerb.Goto,
                "press" => ScriptVerb.Press,
                "point-at" => ScriptVerb.PointAt,
                "screenshot" => ScriptVerb.Screenshot,
                "quit" => ScriptVerb.Quit,
                "pad-axis" => ScriptVerb.PadAxis,
                "pad-down" => ScriptVerb.PadDown,
                "pad-up" => ScriptVerb.PadUp,
                _ => (ScriptVerb)(-1),
            };
            if ((int)verb < 0) Fail($"unknown command '{parts[0]}'");
            var args = parts[1..];
            switch (verb)
            {
                case ScriptVerb.Wait:
                    if (args.Length != 1 || !IsNumber(args[0], out var s) || s < 0) Fail("wait needs a number of seconds");
                    break;
                case ScriptVerb.Frames:
                    // NumberStyles.None allows digits alone: "0" passes, while "-1", "+5" and
                    // numbers too large for an int fail.
                    if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _)) Fail("frames needs a whole number");
                    break;
                case ScriptVerb.KeyDown or ScriptVerb.KeyUp or ScriptVerb.Tap:
                    if (args.Length != 1 || !TryKey(args[0], out _)) Fail("needs one key name (for example E, Tab, Space, LeftShift, Mouse0)");
                    break;
                case ScriptVerb.Click:
                    if (args.Length > 1 || (args.Length == 1 && args[0] is not ("left" or "right"))) Fail("click takes 'left' or 'right'");
                    break;
                case ScriptVerb.Axis:
                    // Axis names may contain spaces ("Mouse X"): the value is the last word.
                    if (args.Length < 2 || !IsNumber(args[^1], out _) || InputState.AxisIndex(string.Join(' ', args[..^1])) < 0)
                        Fail("axis needs an axis name (Horizontal, Vertical, Mouse X, Mouse Y, Mouse ScrollWheel) and a value");
                    // Joins the name back together so that the command holds exactly two
                    // arguments: "axis Mouse X 0.5" arrives as three words and is stored as "Mouse
                    // X" and "0.5".
                    args = [string.Join(' ', args[..^1]), args[^1]];
                    break;
                case ScriptVerb.Look:
                    if (args.Length != 2 || !IsNumber(args[0], out _) || !IsNumber(args[1], out _)) Fail("look needs YAW and PITCH in degrees");
                    break;
                case ScriptVerb.Face or ScriptVerb.Press or ScriptVerb.PointAt:
                    // Words are split at white space and not joined again here, so a path
                    // containing a space is refused.
                    if (args.Length != 1) Fail("needs one object path");
                    break;
                case ScriptVerb.Goto:
                    if (args.Length is < 1 or > 2 || (args.Length == 2 && (!IsNumber(args[1], out var d) || d < 0))) Fail("goto needs an object path and an optional distance");
                    break;
                case ScriptVerb.Screenshot:
                    if (args.Length != 1) Fail("screenshot needs a file name");
                    break;
                case ScriptVerb.Quit:
                    if (args.Length != 0) Fail("quit takes no arguments");
                    break;
                case ScriptVerb.PadAxis:
                    // Enum.TryParse would accept a number as an axis, so numeric text is ruled out
                    // separately. Both ends, -1 and 1, are allowed.
                    if (args.Length != 2 || !Enum.TryParse<PadAxis>(args[0], false, out _) || int.TryParse(args[0], out _)
                        || !IsNumber(args[1], out var pv) || pv < -1f || pv > 1f)
                        Fail("pad-axis needs a stick axis (LeftX, LeftY, RightX, RightY) and a value from -1 to 1");
                    break;
                case ScriptVerb.PadDown or ScriptVerb.PadUp:
                    if (args.Length != 1 || !TryPadButton(args[0], out _))
                        Fail("needs one pad button (South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick)");
                    break;
            }
            // Optional arguments are not filled in: click may have none and goto may lack its
            // distance, so a reader must check the length.
            list.Add(new ScriptCommand(verb, n, args));
        }
        return new InputScript(file, list);
    }

    /// <summary>
    /// The IsFinite test is needed because float.TryParse succeeds for "NaN" and yields infinity
    /// for "1e40". The decimal sign is a point whatever the machine's culture.
    /// </summary>
    private static bool IsNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A pad button by its script name ("South" is <see cref="KeyCode.PadSouth"/>).</summary>
    public static bool TryPadButton(string name, out KeyCode key) =>
        Enum.TryParse("Pad" + name, false, out key) && KeyCodes.IsPadButton(key) && Enum.IsDefined(key) && !int.TryParse(name, out _);

    /// <summary>
    /// Case matters, so "space" is not Space. Enum.TryParse also takes numeric text, which the last
    /// test refuses even when the number is a defined key.
    /// </summary>
    public static bool TryKey(string name, out KeyCode key) =>
        Enum.TryParse(name, false, out key) && Enum.IsDefined(key) && key != KeyCode.None && !int.TryParse(name, out _);
}
