using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.World;

public class TownControlTests
{
    private sealed class Look : Larkspan.Platform.Input.IInputSource
    {
        public float Y;
        public void Poll(Larkspan.Platform.Input.InputFrame frame, Larkspan.Platform.Input.InputState state)
        {
            if (Y != 0) frame.AddAxisDelta("Mouse Y", Y);
        }
    }

    private static (Engine, HeadlessHost) Town(Look? look = null)
    {
        var engine = new Engine(seed: 1);
        GameSetup.Configure(engine);
        engine.SetService(KeyValueStore.InMemory());
        if (look != null) engine.Input.AddSource(look);
        engine.Scenes.Source = GameApp.CreateSceneSource();
        var host = new HeadlessHost(engine);
        engine.Scenes.LoadScene("Town");
        host.Frames(3);
        return (engine, host);
    }

    [Fact]
    public void The_view_follows_the_mouse_within_a_frame_and_looks_down_to_the_feet()
    {
        var look = new Look();
        var (engine, host) = Town(look);
        using var _ = engine;
        var rig = CameraScript.Instance!;
        look.Y = -0.05f; // a small flick down
        host.Frames(1);
        look.Y = 0f;
        host.Frames(1);
        var pitch = Platform.Core.Transform.ToEuler(rig.Transform.Rotation).X;
        Assert.InRange(pitch, rig.v - 0.5f, rig.v + 0.5f);

        look.Y = -5f;
        host.Frames(20);
        Assert.InRange(rig.v, 79f, 80f);
        look.Y = 5f;
        host.Frames(20);
        Assert.InRange(rig.v, -80f, -79f);
    }

    /// <summary>
    /// A player steps up to within about a stride of a thing on a table or the floor, and stops at arm's length
    /// from a door, a window or a wall: from there, looking at it, the 2-unit crosshair ray has to reach it.
    /// </summary>
    [Fact]
    public void Every_item_in_town_answers_the_crosshair_from_where_a_player_naturally_stands()
    {
        var (engine, host) = Town();
        using var _ = engine;
        var actions = engine.GetService<IScriptActions>()!;
        var scene = engine.ActiveScene!;

        var held = new HashSet<SceneObject>();
        foreach (var d in scene.FindObjectsOfType<DrawerScript>()) if (d.itemInDrawer != null) held.Add(d.itemInDrawer);
        foreach (var c in scene.FindObjectsOfType<CabinetScript>()) if (c.itemInCabinet != null) held.Add(c.itemInCabinet);

        var faults = new List<string>();
        foreach (var item in scene.FindObjectsOfType<ItemScript>())
        {
            var o = item.SceneObject;
            if (held.Contains(o) || item.itemType == ItemType.Box || !o.ActiveInHierarchy) continue;
            item.Enabled = true; // task items wait switched off; here each is tried as its task would find it
            var low = o.Transform.Position.Y - HeroPlayerScript.Instance!.Transform.Position.Y < 0.9f;
            var stand = low ? 1.2f : 1.8f;
            actions.Goto(o, stand);
            host.Frames(2);
            // Standing may nudge the player off the spot (a bench, a passer-by); a player then aims again.
            actions.Face(o);
            host.Frames(2);
            var seen = HeroPlayerScript.Instance.InteractableObject;
            if (seen != item)
            {
                var cam = Larkspan.Platform.Rendering.Camera.Main!.Transform;
                engine.Module<Larkspan.Platform.Physics.PhysicsWorld>().Raycast(cam.Position, cam.Forward, out var hit, 5f);
                faults.Add($"{o.Path} from {stand} m: crosshair finds {seen?.SceneObject.Path ?? "nothing"} (eye {cam.Position}, fwd {cam.Forward}, to item {System.Numerics.Vector3.Normalize(o.Transform.Position - cam.Position)}, item {o.Transform.Position}, ray hits {hit.collider?.SceneObject.Path} at {hit.distance:F2})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
