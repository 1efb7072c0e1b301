/*
 * Pairs a verb with raw text arguments, whose meaning ScriptRunner decides per verb.
 */
namespace Larkspan.Platform.Scripting;

public enum ScriptVerb { Wait, Frames, KeyDown, KeyUp, Tap, Click, Axis, Look, Face, Goto, Press, PointAt, Screenshot, Quit, PadAxis, PadDown, PadUp }

/// <summary>One parsed line of an input script.</summary>
public sealed record ScriptCommand(ScriptVerb Verb, int Line, string[] Args)
{
    /// <summary>
    /// Invariant culture reads "0.5" as a half under any locale; a missing or non-numeric argument
    /// throws.
    /// </summary>
    public float Number(int i) => float.Parse(Args[i], System.Globalization.CultureInfo.InvariantCulture);
}
