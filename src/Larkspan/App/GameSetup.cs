using Larkspan.Platform;
using Larkspan.Platform.Ads;
using Larkspan.Platform.Animation;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Input.Touch;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.UI;

namespace Larkspan.App;

/// <summary>Game-wide set-up done once per engine, before the first scene loads.</summary>
public static class GameSetup
{
    private static readonly object Once = new();
    private static string? _registeredRoot;

    /// <summary>Teaches the scene loader the engine's asset types (once per content root).</summary>
    public static void RegisterConverters(string contentRoot)
    {
        lock (Once)
        {
            if (_registeredRoot == contentRoot) return;
            _registeredRoot = contentRoot;
            RenderingRegistry.Register(contentRoot);
            UiRegistry.Register(contentRoot);
            AudioRegistry.Register(contentRoot);
            AnimationRegistry.Register(contentRoot);
            TargetPointer.Register();
            GameSounds.Register();
            HudSprites.Register();
        }
    }

    public static void Configure(Engine engine, string? contentRoot = null)
    {
        GameLayers.Define();
        RegisterConverters(contentRoot ?? GameApp.ContentDirectory);
        engine.Module<PhysicsWorld>();
        engine.Module<UiSystem>();
        engine.SetService<IScriptActions>(new GameScriptActions(engine));
        var ads = engine.Module<LocalAdService>();
        ads.MarkRewarded(AdNetworkManager.REWARDED_VIDEO_PLACEMENT);
        engine.SetService<IAdService>(ads);
        if (engine.Input.TouchMode) TouchControls.Install(engine);
    }
}
