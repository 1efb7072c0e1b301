/*
 * Numbers the game's layers and, through Define, registers a name for each number.
 */
using Larkspan.Platform;

namespace Larkspan.App;

/// <summary>The game's named layers.</summary>
public static class GameLayers
{
    /// <summary>
    /// A bit index, not a mask: GameScriptActions clears 1 &lt;&lt; 8 (256) to skip the player.
    /// </summary>
    public const int Player = 8;
    public const int Interactable = 9;
    public const int Ground = 10;
    public const int Hologram = 11;
    public const int Minimap = 12;

    public static void Define()
    {
        Layers.Define(Player, "Player");
        Layers.Define(Interactable, "Interactable");
        Layers.Define(Ground, "Ground");
        Layers.Define(Hologram, "Hologram");
        Layers.Define(Minimap, "Minimap");
    }
}
