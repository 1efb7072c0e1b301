using Larkspan.Platform.Ads;
using Larkspan.Platform.Animation;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.UI;
using Larkspan.Platform.UI.Touch;

namespace Larkspan.App;

/// <summary>The game's set-up of one engine, before its first scene loads.</summary>
public static class GameSetup
{
    /// <summary>Teaches the engine's scene loader the asset types and the game's sprites and sounds.</summary>
    public static void RegisterConverters(Engine engine)
    {
        RenderingRegistry.Register(engine);
        UiRegistry.Register(engine);
        AudioRegistry.Register(engine);
        AnimationRegistry.Register(engine, ContentRoot.Of(engine));
        TargetPointer.RegisterSprites(engine);
        GameSounds.Register(engine);
        HudSprites.Register(engine);
        GameTextures.Register(engine);
    }

    /// <summary>Points the engine's content look-ups (catalogues, animation clips) at another content folder.</summary>
    public static void UseContentRoot(Engine engine, string contentRoot)
    {
        engine.SetService(new ContentRoot(contentRoot));
        engine.Module<AnimationLibrary>().ContentRoot = contentRoot;
    }

    public static void Configure(Engine engine, string? contentRoot = null)
    {
        engine.SetService(new ContentRoot(contentRoot ?? GameApp.ContentDirectory));
        GameLayers.Define(engine);
        RegisterConverters(engine);
        UseContentRoot(engine, ContentRoot.Of(engine));
        GameLayers.SetCollisions(engine);
        engine.Module<UiSystem>();
        engine.SetService<IScriptActions>(new GameScriptActions(engine));
        var ads = engine.Module<LocalAdService>();
        ads.MarkRewarded(AdNetworkManager.REWARDED_VIDEO_PLACEMENT);
        engine.SetService<IAdService>(ads);
        if (engine.Input.TouchMode) TouchControls.Install(engine);
    }
}
