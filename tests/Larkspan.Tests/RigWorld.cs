/*
 * Hands GameWorld a callback that gives the hero ground to stand on, a body to move and a camera
 * to look with, so tests can choose a target by aiming. The caller's own callback runs last and
 * can rely on the player, camera and layers being in place.
 */
using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests;

/// <summary>Adds ground, a character controller, movement and the camera rig to a <see cref="GameWorld"/>.</summary>
public static class RigWorld
{
    public static GameWorld Create(Action<GameWorld>? extra = null) => new(extra: w =>
    {
        var ground = w.Add("Ground");
        ground.Layer = GameLayers.Ground;
        // A box 1 high centred at -0.5 has its top at 0, just under the player's start at 0.05.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });

        var player = w.Hero.SceneObject;
        player.Layer = GameLayers.Player;
        player.Transform.Position = new Vector3(0, 0.05f, 0);
        // Height 1.8 centred at 0.9 spans 0 to 1.8, so the player's origin is at its feet.
        var controller = new CharacterController { center = new Vector3(0, 0.9f, 0), height = 1.8f, radius = 0.4f };
        player.AddComponent(controller);
        var cam = w.Add("MainCamera", player);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        cam.AddComponent<Camera>();
        var rig = new CameraScript();
        cam.AddComponent(rig);
        var fpc = new FirstPersonController { Camera = cam, GroundLayers = 1 << GameLayers.Ground };
        player.AddComponent(fpc);
        w.Hero.firstPersonController = fpc;
        w.Hero.characterController = controller;
        // Every layer but the player's: the camera sits inside the player's own capsule, which
        // must not count as what it looks at.
        w.Hero.LayersToCheck = ~(1 << GameLayers.Player);
        extra?.Invoke(w);
    });
}
