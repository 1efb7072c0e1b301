using System.Numerics;

namespace Larkspan;

/// <summary>Bobs and turns its object about where it was placed, so pickups catch the eye; allocates nothing per frame.</summary>
public sealed class Hover : Behaviour
{
    public float height = 0.08f;
    public float bobsPerSecond = 0.5f;
    public float degreesPerSecond = 60f;

    private Vector3 _home;
    private float _phase;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        // Neighbouring pickups should not bob in step.
        _phase = WorldKit.Hash01(Transform.Parent?.SceneObject.Name ?? SceneObject.Name, 0) * MathF.Tau;
    }

    protected override void Update()
    {
        var t = Time.Elapsed;
        Transform.LocalPosition = _home + new Vector3(0, MathF.Sin(t * bobsPerSecond * MathF.Tau + _phase) * height, 0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (t * degreesPerSecond + _phase * 57.3f) * (MathF.PI / 180f));
    }
}
