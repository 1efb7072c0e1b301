using System.Numerics;

namespace Larkspan;

/// <summary>The town's spawn points, stroll targets and house doors, and fair random picks from them.</summary>
public sealed class CityPointsManager : Behaviour
{
    public List<Transform> SpawnPoints = new();
    public List<Transform> TargetPoints = new();
    public List<Transform> Doors = new();
    public static CityPointsManager? Instance => Singleton<CityPointsManager>.Current;

    protected override void Awake() => Singleton<CityPointsManager>.Replace(this);

    protected override void OnDestroy() => Singleton<CityPointsManager>.Release(this);

    /// <summary>A spawn point's position moved up to 1.5 units on x and on z, at its own height.</summary>
    public Vector3 GetRandomSpawnPoint()
    {
        var p = SpawnPoints[Engine.Random.Range(0, SpawnPoints.Count)].Position;
        var dx = Engine.Random.Range(-1.5f, 1.5f);
        var dz = Engine.Random.Range(-1.5f, 1.5f);
        return new Vector3(p.X + dx, p.Y, p.Z + dz);
    }

    public Transform GetRandomTargetPoint() => TargetPoints[Engine.Random.Range(0, TargetPoints.Count)];

    public Transform GetRandomDoor() => Doors[Engine.Random.Range(0, Doors.Count)];
}
