/*
 * Holds speed, amount and a starting position as public values; it moves nothing itself.
 */
using System.Numerics;
using Larkspan.Platform;

namespace Larkspan;

public sealed class ShakableObject : Behaviour
{
    public float speed = 12f;
    public float amount;
    public Vector3 startingPos;

    public void Shake() { }
}
