/*
 * Forwards physics queries and layer-pair settings to the PhysicsWorld module of the current
 * engine, so callers need not hold an engine. Each method passes its arguments on unchanged
 * through the World property and returns what the world returns. Nothing is stored here, so
 * results, buffers and filter settings follow the rules of PhysicsWorld.
 */
using System.Numerics;

namespace Larkspan.Platform.Physics;

/// <summary>
/// Static short-hands for the queries of <see cref="PhysicsWorld.Current"/>, the world of the current engine.
/// Code that holds its engine should prefer <c>Engine.Module&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Repeated as constants because the default parameter values below must be known at compile
    /// time.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = PhysicsWorld.AllLayers;

    /// <summary>
    /// Looked up on every access rather than cached, so a call made after the current engine
    /// changes reaches that engine's world.
    /// </summary>
    private static PhysicsWorld World => Engine.RequireCurrent().Module<PhysicsWorld>();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    public static int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(ray, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Passes origin and direction apart because the world's array-returning overload takes no Ray.
    /// Each call allocates; the overload with a buffer does not.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// The return value is the number of slots written; entries of the buffer past it keep their
    /// old contents.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
}
