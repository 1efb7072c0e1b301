namespace Larkspan.Platform.Scripting;

/// <summary>A script line that is malformed, or whose object cannot be found when it runs.</summary>
public sealed class ScriptException(string message) : Exception(message);
