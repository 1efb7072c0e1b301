namespace Larkspan.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (newtons), applied over the next step.</summary>
    Force = 0,
    /// <summary>Continuous acceleration, mass ignored.</summary>
    Acceleration = 5,
    /// <summary>Instant change of momentum (newton seconds).</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange = 2,
}
