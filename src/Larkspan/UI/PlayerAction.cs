namespace Larkspan;

/// <summary>What a player can bind a key to; the value names are the store keys' suffixes (Binding_Jump).</summary>
public enum PlayerAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Sprint, Jump, Interact, Repair, Grab,
    Tool1, Tool2, Tool3, Tool4, ToolPanel, Map, Pause,
}
