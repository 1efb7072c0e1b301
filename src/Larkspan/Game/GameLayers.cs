namespace Larkspan;

/// <summary>The game's named layers.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Interactable = 9;
    public const int Ground = 10;
    public const int Hologram = 11;
    public const int Minimap = 12;

    public static void Define(Engine engine)
    {
        var layers = engine.LayerNames;
        layers.Define(Player, "Player");
        layers.Define(Interactable, "Interactable");
        layers.Define(Ground, "Ground");
        layers.Define(Hologram, "Hologram");
        layers.Define(Minimap, "Minimap");
    }
}
