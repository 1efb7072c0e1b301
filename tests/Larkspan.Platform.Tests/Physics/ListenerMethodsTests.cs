/*
 * Checks which listener methods ListenerMethods.Of finds worth calling on a type, by giving it
 * small listeners with empty, missing and working methods and comparing the returned flags.
 */
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

public class ListenerMethodsTests
{
    /// <summary>
    /// Stay is left to the interface's default and Exit is empty, so only the Enter flag is
    /// expected.
    /// </summary>
    private sealed class EnterOnly : Behaviour, ITriggerListener
    {
        public int Count;
        public void OnTriggerEnter(Collider other) => Count++;
        public void OnTriggerExit(Collider other) { }
    }

    private sealed class EmptyStay : Behaviour, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerStay(Collider other) { }
        /// <summary>
        /// Throwing counts as doing something. The test passes only the type, so this body is never
        /// run.
        /// </summary>
        public void OnTriggerExit(Collider other) => throw new InvalidOperationException();
    }

    private sealed class Solid : Behaviour, ICollisionListener
    {
        /// <summary>
        /// Gives the Exit method a body that does something, while Enter stays empty.
        /// </summary>
        public Collision? Last;
        public void OnCollisionEnter(Collision collision) { }
        public void OnCollisionExit(Collision collision) => Last = collision;
    }

    /// <summary>Only a method that does something is called: an interface default or an empty body is not.</summary>
    [Theory]
    [InlineData(typeof(EnterOnly), ListenerMethods.TriggerEnter)]
    [InlineData(typeof(EmptyStay), ListenerMethods.TriggerExit)]
    [InlineData(typeof(Solid), ListenerMethods.CollisionExit)]
    [InlineData(typeof(EventLog), ListenerMethods.TriggerEnter | ListenerMethods.TriggerStay | ListenerMethods.TriggerExit |
                                  ListenerMethods.CollisionEnter | ListenerMethods.CollisionExit)]
    public void Messages_worth_a_call(Type type, int expected) => Assert.Equal(expected, ListenerMethods.Of(type));
}
