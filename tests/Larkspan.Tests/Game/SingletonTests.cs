/*
 * Covers two rules for a manager's Instance: with CityPointsManager the newest takes over, with
 * GameManager the first stays and a newcomer is destroyed. Run bundles an engine, a scene and a
 * headless host; Add wakes a manager and Host.Step runs a frame, which carries out pending
 * destruction and makes that engine the current one.
 */
using Larkspan.Platform.Hosts;

namespace Larkspan.Tests.Game;

/// <summary>A manager's Instance is the live one of its own engine, never a destroyed one or another engine's.</summary>
public sealed class SingletonTests
{
    private sealed class Run : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        private readonly Scene _scene;

        public Run()
        {
            _scene = Engine.Scenes.CreateEmptyScene("Test");
            Host = new HeadlessHost(Engine);
        }

        /// <summary>
        /// The object joins the scene before it gets the component, so the manager wakes at once
        /// and Instance can be read without a step.
        /// </summary>
        public T Add<T>(string name) where T : Component, new() => _scene.Add(new SceneObject(name)).AddComponent<T>();

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_later_manager_replaces_the_earlier_and_only_the_one_it_points_at_clears_it()
    {
        using var run = new Run();
        var first = run.Add<CityPointsManager>("First");
        var second = run.Add<CityPointsManager>("Second");
        Assert.Same(second, CityPointsManager.Instance);

        // The replaced one going leaves the live one in place.
        run.Engine.Destroy(first.SceneObject);
        run.Host.Step();
        Assert.Same(second, CityPointsManager.Instance);

        // This one is what Instance points at, so its going must clear it. The replaced first
        // manager does not come back.
        run.Engine.Destroy(second.SceneObject);
        run.Host.Step();
        Assert.Null(CityPointsManager.Instance);
    }

    [Fact]
    public void The_first_live_manager_stays_and_a_newcomer_goes()
    {
        using var run = new Run();
        var first = run.Add<GameManager>("First");
        var second = run.Add<GameManager>("Second");
        Assert.Same(first, GameManager.Instance);
        run.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.Instance);

        // Once the first is gone, the next one to wake takes its place.
        run.Engine.Destroy(first.SceneObject);
        run.Host.Step();
        Assert.Null(GameManager.Instance);
        var third = run.Add<GameManager>("Third");
        Assert.Same(third, GameManager.Instance);
    }

    [Fact]
    public void Each_engine_answers_with_its_own_manager()
    {
        using var a = new Run();
        var inA = a.Add<CityPointsManager>("Points");
        // Not a using declaration, because this engine has to end in the middle of the test.
        var b = new Run();
        var inB = b.Add<CityPointsManager>("Points");
        a.Host.Step();
        Assert.Same(inA, CityPointsManager.Instance);
        b.Host.Step();
        Assert.Same(inB, CityPointsManager.Instance);
        b.Dispose();
        // The first engine is still alive, but Instance does not fall back to it until it steps
        // again.
        Assert.Null(CityPointsManager.Instance);
        a.Host.Step();
        Assert.Same(inA, CityPointsManager.Instance);
    }
}
