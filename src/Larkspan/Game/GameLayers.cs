using Larkspan.Platform.Physics;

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

    /// <summary>
    /// A townsperson's reach zone lies on "Ignore Raycast" and is there to notice the player, so it meets nothing
    /// else: passers-by shook every bin they came within its 2.2 m of, and a crowd's zones met each other by the
    /// thousand each step.
    /// </summary>
    public static void SetCollisions(Engine engine)
    {
        var reach = engine.LayerNames.ToIndex("Ignore Raycast");
        var physics = engine.Module<PhysicsWorld>();
        for (var layer = 0; layer < 32; layer++)
            if (layer != Player) physics.IgnoreLayerCollision(reach, layer);
    }
}
