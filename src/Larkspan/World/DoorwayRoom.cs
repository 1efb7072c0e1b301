using System.Numerics;

namespace Larkspan;

/// <summary>A room the objective arrow leads into and out of by its doorway: a house behind its door, the open shop.</summary>
public interface IDoorwayRoom
{
    bool IsDestroyed { get; }

    /// <summary>Where the room's walls and doorway stand, in the world.</summary>
    DoorwayShape Shape { get; }
}

/// <summary>The doorway geometry of a box-shaped room whose door is in its front wall (local -Z).</summary>
public readonly record struct DoorwayShape(Transform At, float Width, float Depth, float Wall, float DoorOffset)
{
    private float Front => -Depth * 0.5f;

    /// <summary>Whether a world point is within the ground floor's walls.</summary>
    public bool Contains(Vector3 world)
    {
        var p = At.InverseTransformPoint(world);
        return MathF.Abs(p.X) < Width * 0.5f - Wall && MathF.Abs(p.Z) < Depth * 0.5f - Wall && p.Y > -0.5f && p.Y < 3f;
    }

    /// <summary>The middle of the doorway on the ground, in the world.</summary>
    public Vector3 Doorway => At.TransformPoint(new Vector3(DoorOffset, 0f, Front + Wall * 0.5f));
    /// <summary>A step out in front of the doorway, on the ground, in the world.</summary>
    public Vector3 DoorStep => At.TransformPoint(new Vector3(DoorOffset, 0f, Front - 0.8f));

    /// <summary>From a point outside: to <see cref="DoorStep"/>, then straight through the doorway to a spot inside.</summary>
    public Vector3 WayIn(Vector3 from)
    {
        var p = At.InverseTransformPoint(from);
        var lined = MathF.Abs(p.X - DoorOffset) < 0.5f && p.Z > Front - 1.5f && p.Z < Front + 0.5f;
        return At.TransformPoint(new Vector3(DoorOffset, 0f, lined ? Front + 1.2f : Front - 0.8f));
    }

    /// <summary>
    /// The way out from a point inside: first to a spot just inside the doorway, so that door leaves standing open
    /// are passed straight rather than met edge on, then to <see cref="DoorStep"/>.
    /// </summary>
    public Vector3 WayOut(Vector3 from)
    {
        var p = At.InverseTransformPoint(from);
        var lined = MathF.Abs(p.X - DoorOffset) < 0.5f && p.Z < Front + 1.5f;
        return lined ? DoorStep : At.TransformPoint(new Vector3(DoorOffset, 0f, Front + 1.2f));
    }
}
