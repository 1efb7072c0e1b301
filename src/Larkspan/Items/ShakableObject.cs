/*
 * Swings the object around the position it had in Awake, along a sine of game time, with an
 * amplitude that Shake sets and Update shrinks.
 */
using System.Numerics;

namespace Larkspan;

/// <summary>A prop that wobbles for a moment when a wired event calls <see cref="Shake"/>.</summary>
public sealed class ShakableObject : Behaviour
{
    public const float Kick = 0.1f;
    public const float Decay = 0.025f;

    public float speed = 12f;
    public float amount;
    public Vector3 startingPos;

    protected override void Awake() => startingPos = Transform.Position;

    public void Shake() => amount = Engine.Random.Range(0, 2) == 0 ? Kick : -Kick;

    protected override void Update()
    {
        if (amount == 0f || float.IsNaN(amount)) return;
        var s = MathF.Sin(Time.Elapsed * speed);
        Transform.Position = new Vector3(startingPos.X + amount * s, startingPos.Y + 0.5f * amount * s, startingPos.Z + amount * s);
        // Loses 2.5% per update, not per second: 0.1, 0.0975, 0.0951 and so on.
        amount -= Decay * amount;
    }
}
