/*
 * Assembles doors, drawers, cabinets, keys, boxes and a camera rig in code, so item tests need no
 * template files. Each builder starts from GameWorld.Item, adds the collider, animation or body
 * the behaviour relies on, and attaches the behaviour itself last. Nothing here steps the world,
 * so the caller must run at least one frame before expecting the new behaviours to have started.
 */
using System.Numerics;
using Larkspan.Platform.Animation;
using Larkspan.Platform.Physics;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Items;

/// <summary>Furniture and props for a <see cref="GameWorld"/>, built the way the town templates build them.</summary>
public static class ItemFixture
{
    /// <summary>
    /// Makes a two-key curve on one property, going from the first value at time 0 to the second at
    /// the given length in seconds.
    /// </summary>
    public static AnimationClip Clip(string name, string property, float from, float to, float length = 1f) =>
        new AnimationClip(name).SetCurve("", property, new AnimationCurve(new[] { new Keyframe(0, from), new Keyframe(length, to) }));

    /// <summary>
    /// The collider is shifted by half its width and half its height, so the object's origin is the
    /// hinge at floor level and the leaf spans 0 to 1 across and 0 to 2 up. A left door swings to
    /// 90 degrees and a right door to -90.
    /// </summary>
    public static DoorScript Door(GameWorld w, string name, Vector3 position, int key = 0, bool locked = false, bool left = false)
    {
        var item = w.Item(name, ItemType.Door, InteractionType.Open);
        var o = item.SceneObject;
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { size = new Vector3(1f, 2f, 0.1f), center = new Vector3(0.5f, 1f, 0f) });
        // Automatic play is off here and in the other furniture, so nothing moves until the
        // behaviour plays a clip.
        var anim = new Platform.Animation.Animation { playAutomatically = false };
        anim.clips.Add(Clip(left ? DoorScript.LeftClip : DoorScript.RightClip, "localEulerAngles.y", 0f, left ? 90f : -90f));
        o.AddComponent(anim);
        var door = new DoorScript { KeyID_ToOpen = key, isLocked = locked, leftDoor = left, giveLockMessage = true };
        o.AddComponent(door);
        return door;
    }

    /// <summary>
    /// Makes a key with number 9 to put inside furniture. Its collider matters: drawers and
    /// cabinets switch it to control whether the item can be reached.
    /// </summary>
    public static SceneObject Held(GameWorld w, string name, SceneObject? parent = null)
    {
        var item = w.Item(name, ItemType.Key);
        item.SceneObject.AddComponent(new KeyScript { KeyID = 9 });
        item.SceneObject.AddComponent(new SphereCollider { radius = 0.1f });
        if (parent != null) item.Transform.SetParent(parent.Transform, false);
        return item.SceneObject;
    }

    /// <summary>
    /// The opening clip slides the drawer 0.4 forwards in half a second and the closing clip runs
    /// the same path back. Pass null for an empty drawer.
    /// </summary>
    public static DrawerScript Drawer(GameWorld w, SceneObject? held, int key = 0, bool locked = false)
    {
        var item = w.Item("Desk Drawer", ItemType.Drawer, InteractionType.Open);
        var o = item.SceneObject;
        o.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.2f, 0.5f) });
        var anim = new Platform.Animation.Animation { playAutomatically = false };
        anim.clips.Add(Clip(DrawerScript.OpenClip, "localPosition.z", 0f, 0.4f, 0.5f));
        anim.clips.Add(Clip(DrawerScript.CloseClip, "localPosition.z", 0.4f, 0f, 0.5f));
        o.AddComponent(anim);
        var drawer = new DrawerScript { KeyID_ToOpen = key, isLocked = locked, itemInDrawer = held };
        o.AddComponent(drawer);
        return drawer;
    }

    /// <summary>
    /// Unlike the drawer, the cabinet gets only an opening clip, a swing of 100 degrees in one
    /// second.
    /// </summary>
    public static CabinetScript Cabinet(GameWorld w, SceneObject? held)
    {
        var item = w.Item("Kitchen Cabinet", ItemType.Cabinet, InteractionType.Open);
        var o = item.SceneObject;
        o.AddComponent(new SphereCollider { radius = 0.6f });
        var anim = new Platform.Animation.Animation { playAutomatically = false };
        anim.clips.Add(Clip(CabinetScript.OpenClip, "localEulerAngles.y", 0f, -100f));
        o.AddComponent(anim);
        var cabinet = new CabinetScript { itemInCabinet = held };
        o.AddComponent(cabinet);
        return cabinet;
    }

    /// <summary>The camera rig a carried box hangs from.</summary>
    public static CameraScript Rig(GameWorld w, Vector3 position)
    {
        var o = w.Add("CameraRig");
        o.Transform.Position = position;
        // Disabled before it is attached, so its own frame updates do not run and the rig stays
        // where the test put it.
        var rig = new CameraScript { Enabled = false };
        o.AddComponent(rig);
        return rig;
    }

    /// <summary>
    /// The collider is a unit cube, so the object's scale alone sets its physical size. The scale
    /// is set before BoxScript is attached, as the box must return to it after being carried.
    /// </summary>
    public static BoxScript Box(GameWorld w, string name, Vector3 position, Vector3 scale)
    {
        var item = w.Item(name, ItemType.Box, InteractionType.Carry);
        var o = item.SceneObject;
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent(new BoxCollider { size = Vector3.One });
        o.AddComponent(new Rigidbody { mass = 1f });
        var box = new BoxScript();
        o.AddComponent(box);
        return box;
    }

    /// <summary>
    /// Searches inactive children too, so the text can be read while the warning panel is hidden.
    /// </summary>
    public static string WarningText(GameWorld w) =>
        w.Canvas.Panel_WarningPanel!.GetComponentInChildren<Text>(includeInactive: true)!.text;
}
