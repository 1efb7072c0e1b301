using System.Numerics;

/// <summary>Drives its object along a road of points (in its parent's space) at a steady speed, turning to face the way it goes.</summary>
public sealed class RideDriver : Behaviour
{
    public Vector3[] points = Array.Empty<Vector3>();
    public float speed = 8f;
    public bool driving = true;

    /// <summary>Goes round its points for ever (a walker on its beat) instead of stopping at the last.</summary>
    public bool loop;

    /// <summary>
    /// Point 0 is the start, so a road of one point or none counts as arrived at once.
    /// </summary>
    private int _next = 1;

    public bool Arrived => _next >= points.Length;

    protected override void Start()
    {
        if (points.Length > 0) Transform.LocalPosition = points[0];
        Face();
    }

    protected override void Update()
    {
        if (!driving || Arrived) return;
        var step = speed * Time.DeltaTime;
        while (step > 0f && !Arrived)
        {
            var to = points[_next] - Transform.LocalPosition;
            var d = to.Length();
            if (d <= step)
            {
                Transform.LocalPosition = points[_next];
                step -= d;
                _next++;
                if (loop && Arrived) _next = 0;
                Face();
            }
            else
            {
                Transform.LocalPosition += to / d * step;
                step = 0f;
            }
        }
    }

    /// <summary>Metres of road left to drive (none once arrived; a looping walker's lap).</summary>
    public float RemainingLength
    {
        get
        {
            if (Arrived) return 0f;
            var sum = (points[_next] - Transform.LocalPosition).Length();
            for (var i = _next + 1; i < points.Length; i++) sum += (points[i] - points[i - 1]).Length();
            return sum;
        }
    }

    public void Stop() => driving = false;
    public void Go() => driving = true;

    private void Face()
    {
        if (Arrived) return;
        var dir = points[_next] - Transform.LocalPosition;
        dir.Y = 0f;
        // A purely vertical stretch has no heading, so the old one stays.
        if (dir.LengthSquared() < 1e-6f) return;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    }
}
