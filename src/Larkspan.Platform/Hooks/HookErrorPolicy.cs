namespace Larkspan.Platform.Hooks;

/// <summary>What an engine does when a component hook throws or something logs an error.</summary>
public enum HookErrorPolicy
{
    /// <summary>Stop the frame with a <see cref="HookException"/> naming the object and the hook (tests, tools).</summary>
    Fail,

    /// <summary>Log the error and go on with the next component (the shipped game).</summary>
    LogAndContinue,
}
