namespace Larkspan.Platform.Animation;

/// <summary>Test of one transition condition: If/IfNot for bools and triggers, the others against the threshold.</summary>
public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}
