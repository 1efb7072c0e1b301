namespace Larkspan.Platform.Hooks;

/// <summary>A component hook threw, or an error was logged, under <see cref="HookErrorPolicy.Fail"/>.</summary>
public sealed class HookException : Exception
{
    public HookException(string objectPath, string hook, Exception? inner, string? detail = null)
        : base(Compose(objectPath, hook, inner, detail), inner)
    {
        ObjectPath = objectPath;
        Hook = hook;
    }

    /// <summary>Scene path of the object whose component failed ("" for an error logged outside any component).</summary>
    public string ObjectPath { get; }

    /// <summary>The hook that failed ("DoorScript.Update"), or "error log".</summary>
    public string Hook { get; }

    private static string Compose(string path, string hook, Exception? inner, string? detail)
    {
        var where = path.Length > 0 ? $"{path}: {hook}" : hook;
        if (detail != null) return $"{where}: {detail}";
        return inner == null ? where : $"{where} threw {inner.GetType().Name}: {inner.Message}";
    }
}
