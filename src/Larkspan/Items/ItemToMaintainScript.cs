namespace Larkspan;

/// <summary>A press-and-hold job: how many work steps it takes.</summary>
public sealed class ItemToMaintainScript : Component
{
    public float durationForMaintain = 4f;

    /// <summary>Set once the fill first reaches zero, so a finished job never counts again.</summary>
    public bool isFinished;
}
