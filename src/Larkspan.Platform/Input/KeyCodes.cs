/*
 * Supplies the key tables that other input code can list, classify and show to a player. The
 * static fields are filled once, when the type is initialised: one holds the defined codes without
 * None, the other maps codes to labels. Label lookups go to that map first and fall back to the
 * enum member's own name, so a key needs an entry only where that name would read badly.
 */
namespace Larkspan.Platform.Input;

/// <summary>Key codes as a player reads them, and the set of them.</summary>
public static class KeyCodes
{
    /// <summary>Every defined key and button, once, in value order.</summary>
    public static readonly KeyCode[] All = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().Order().ToArray();

    /// <summary>
    /// Relies on the pad codes lying in one unbroken run of enum values, as the pad loops in
    /// InputState.BeginFrame do; a pad button numbered outside the run would be missed by both.
    /// </summary>
    public static bool IsPadButton(KeyCode key) => key is >= KeyCode.PadSouth and <= KeyCode.PadRightStick;

    public static bool IsMouseButton(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse4;

    /// <summary>
    /// Built by a method that uses only its own locals, so the order of the static fields does not
    /// matter here.
    /// </summary>
    private static readonly Dictionary<KeyCode, string> Names = BuildNames();

    /// <summary>The name on the key cap: "1", "Keypad +", "Left Shift", "Space"; a pad button as its usual label.</summary>
    public static string DisplayName(KeyCode key) => Names.TryGetValue(key, out var n) ? n : key.ToString();

    private static Dictionary<KeyCode, string> BuildNames()
    {
        // Indexer entries overwrite on a repeated key instead of throwing. Labels are not unique:
        // None and Minus both give "-", so a label cannot be turned back into a key.
        var d = new Dictionary<KeyCode, string>
        {
            [KeyCode.None] = "-",
            [KeyCode.Return] = "Enter",
            [KeyCode.Quote] = "'",
            [KeyCode.Comma] = ",",
            [KeyCode.Minus] = "-",
            [KeyCode.Period] = ".",
            [KeyCode.Slash] = "/",
            [KeyCode.Semicolon] = ";",
            [KeyCode.Equals] = "=",
            [KeyCode.LeftBracket] = "[",
            [KeyCode.Backslash] = "\\",
            [KeyCode.RightBracket] = "]",
            [KeyCode.BackQuote] = "`",
            [KeyCode.Escape] = "Esc",
            [KeyCode.KeypadPeriod] = "Keypad .",
            [KeyCode.KeypadDivide] = "Keypad /",
            [KeyCode.KeypadMultiply] = "Keypad *",
            [KeyCode.KeypadMinus] = "Keypad -",
            [KeyCode.KeypadPlus] = "Keypad +",
            [KeyCode.KeypadEnter] = "Keypad Enter",
            [KeyCode.KeypadEquals] = "Keypad =",
            [KeyCode.UpArrow] = "Up",
            [KeyCode.DownArrow] = "Down",
            [KeyCode.RightArrow] = "Right",
            [KeyCode.LeftArrow] = "Left",
            [KeyCode.PageUp] = "Page Up",
            [KeyCode.PageDown] = "Page Down",
            [KeyCode.CapsLock] = "Caps Lock",
            [KeyCode.RightShift] = "Right Shift",
            [KeyCode.LeftShift] = "Left Shift",
            [KeyCode.RightControl] = "Right Ctrl",
            [KeyCode.LeftControl] = "Left Ctrl",
            [KeyCode.RightAlt] = "Right Alt",
            [KeyCode.LeftAlt] = "Left Alt",
            [KeyCode.Mouse0] = "Left Click",
            [KeyCode.Mouse1] = "Right Click",
            [KeyCode.Mouse2] = "Middle Click",
            [KeyCode.Mouse3] = "Mouse 4",
            [KeyCode.Mouse4] = "Mouse 5",
            [KeyCode.PadSouth] = "(A)",
            [KeyCode.PadEast] = "(B)",
            [KeyCode.PadWest] = "(X)",
            [KeyCode.PadNorth] = "(Y)",
            [KeyCode.PadLeftShoulder] = "LB",
            [KeyCode.PadRightShoulder] = "RB",
            [KeyCode.PadLeftTrigger] = "LT",
            [KeyCode.PadRightTrigger] = "RT",
            [KeyCode.PadStart] = "Start",
            [KeyCode.PadSelect] = "Back",
            [KeyCode.PadDpadUp] = "D-pad Up",
            [KeyCode.PadDpadDown] = "D-pad Down",
            [KeyCode.PadDpadLeft] = "D-pad Left",
            [KeyCode.PadDpadRight] = "D-pad Right",
            [KeyCode.PadLeftStick] = "L3",
            [KeyCode.PadRightStick] = "R3",
        };
        // Counts on the ten digit codes being consecutive in both rows: i = 7 labels Alpha0 + 7 as
        // "7" and Keypad0 + 7 as "Keypad 7".
        for (var i = 0; i <= 9; i++)
        {
            d[KeyCode.Alpha0 + i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            d[KeyCode.Keypad0 + i] = "Keypad " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return d;
    }
}
