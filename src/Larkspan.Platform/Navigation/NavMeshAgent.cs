using System.Numerics;

namespace Larkspan.Platform.Navigation;

/// <summary>
/// Walks its object over the baked walkable ground to <see cref="destination"/>: the path is searched in the
/// navigation module's turn (see <see cref="pathPending"/>), then followed at <see cref="speed"/>, braking into
/// <see cref="stoppingDistance"/> and steering round other agents and obstacles. The object never leaves walkable
/// ground. The path stays after arrival until a new destination, <see cref="ResetPath"/> or disabling.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float angularSpeed = 360f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public float radius = 0.3f;
    public float height = 1.8f;
    public bool autoBraking = true;
    public bool updateRotation = true;

    /// <summary>Stands still (braking) while set; the path is kept.</summary>
    public bool isStopped;

    // Room for a long walk across town up front: a path found mid-game then never grows the list.
    internal readonly List<Vector3> Corners = new(32);
    internal int CornerIndex;
    internal Vector3 Velocity;
    internal Vector3 Destination;
    internal NavPathStatus Status;
    internal bool Queued;
    internal bool NeedsWarp = true;
    internal float StuckTime;
    internal float LastRepath = float.NegativeInfinity;

    public Vector3 destination
    {
        get => Destination;
        set => SetDestination(value);
    }

    public Vector3 velocity => Velocity;
    public NavPathStatus pathStatus => Status;
    public bool pathPending => Queued;
    public bool hasPath => Corners.Count > 0;
    public IReadOnlyList<Vector3> path => Corners;

    /// <summary>Whether the agent stands on baked walkable ground.</summary>
    public bool isOnNavMesh => Engine.FindModule<NavigationModule>()?.Grid is { } g && g.IsOnWalkable(Transform.Position);

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (Corners.Count == 0) return 0f;
            var p = Transform.Position;
            var d = 0f;
            for (var i = CornerIndex; i < Corners.Count; i++)
            {
                d += Vector3.Distance(p, Corners[i]);
                p = Corners[i];
            }
            return d;
        }
    }

    /// <summary>Asks for a path; false when the agent is switched off. The old path is followed until the new one is found.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        Destination = target;
        if (Corners.Count == 0) Status = NavPathStatus.Pending;
        Engine.Module<NavigationModule>().Request(this);
        return true;
    }

    public void ResetPath()
    {
        Corners.Clear();
        CornerIndex = 0;
        Status = NavPathStatus.None;
        Engine.FindModule<NavigationModule>()?.Cancel(this);
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>; false if there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        var module = Engine.Module<NavigationModule>();
        ResetPath();
        Velocity = Vector3.Zero;
        if (module.Grid == null)
        {
            Transform.Position = position;
            NeedsWarp = true;
            return true;
        }
        NeedsWarp = false;
        if (!module.SamplePosition(position, 4f, out var on)) return false;
        Transform.Position = on;
        return true;
    }

    protected override void OnEnable()
    {
        var module = Engine.Module<NavigationModule>();
        module.AddAgent(this);
        Warp(Transform.Position);
    }

    protected override void OnDisable()
    {
        Velocity = Vector3.Zero;
        ResetPath();
        Engine.FindModule<NavigationModule>()?.RemoveAgent(this);
    }
}
