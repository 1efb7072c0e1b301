/*
 * Builds a complete small game in memory and lets a test drive it frame by frame. The constructor
 * creates the headless game host, opens an empty scene, lets Build fill it, runs the caller's
 * extra setup and then steps one frame. Tests then add items through Item, Add or Widget, call
 * game methods directly or feed keys through Keys, and move time on with Step or Seconds. Manager,
 * Audio, Canvas, Hero, Hands and Tasks are handles to the components that Build attached, so a
 * test can read their state without searching the scene. Disposing the world disposes the host
 * beneath it.
 */
using System.Numerics;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;

namespace Larkspan.Tests;

/// <summary>
/// A small in-game scene built in code: the singletons the game parts call, a HUD with real widgets,
/// and a player; stepped headlessly at 60 frames per second.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly KeyValueStore Store;
    public readonly Scene Scene;
    /// <summary>
    /// Initialised before the constructor body runs, which lets the host receive it as an input
    /// source; keys tapped here take effect in a later Step.
    /// </summary>
    public readonly ScriptedKeys Keys = new();
    private readonly App.GameHost _game;
    /// <summary>
    /// Build assigns this and the component fields below inside the constructor, so the null!
    /// placeholders are gone before a caller, or the extra callback, can read them.
    /// </summary>
    public AdvancedGameManager Manager = null!;
    public AudioManager Audio = null!;
    public GameCanvas Canvas = null!;
    public HeroPlayerScript Hero = null!;
    public FPSHandRotator Hands = null!;
    public TaskManager Tasks = null!;

    /// <summary>
    /// Pass a store to control what is saved, for example one opened on a file to test a restart;
    /// with null the world uses whatever store the host exposes. The extra callback gets a world
    /// that is fully built but has not been stepped, so components it adds see their first frame
    /// together with the built-in ones. Adding them after construction would make them one frame
    /// late.
    /// </summary>
    public GameWorld(KeyValueStore? store = null, Action<GameWorld>? extra = null)
    {
        // The fixed seed keeps random choices drawn from the engine the same from run to run.
        _game = App.GameHost.Create(new App.GameHostOptions { Seed = 3, Store = store, Inputs = new[] { Keys } });
        Engine = _game.Engine;
        Store = _game.Store;
        Host = _game.Headless!;
        Scene = Engine.Scenes.CreateEmptyScene("Town", 1);
        Build();
        extra?.Invoke(this);
        Host.Step();
    }

    /// <summary>
    /// Creates a bare object. With a parent it joins the scene through that parent's transform and
    /// is not added to the scene itself; without one it becomes a root object.
    /// </summary>
    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        else Scene.Add(o);
        return o;
    }

    /// <summary>
    /// The RectTransform goes on first, so the widget finds its layout rectangle already in place
    /// when it is attached.
    /// </summary>
    public T Widget<T>(string name, SceneObject parent) where T : Component, new()
    {
        var o = Add(name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Singletons come first, then the HUD, then the player. Components with references to fill are
    /// created with new, given those references and only then attached, so code that runs on
    /// attachment or on the first frame does not meet half-set fields.
    /// </summary>
    private void Build()
    {
        var gm = Add("GameManager");
        Manager = new AdvancedGameManager();
        gm.AddComponent(Manager);
        var audioObj = Add("AudioManager");
        audioObj.AddComponent<AudioSource>();
        // Short generated tones stand in for sound assets, so no content files are needed here.
        Audio = new AudioManager
        {
            audioClip_Coin = SoundSynth.Tone("coin", 880f, 0.2f),
            audioClip_Mana = SoundSynth.Tone("mana", 660f, 0.3f),
            Item_Grab = SoundSynth.Tone("grab", 440f, 0.1f),
            audioClip_Cleaning = SoundSynth.Tone("clean", 300f, 1f),
            audioClip_Reparing = SoundSynth.Tone("repair", 200f, 1f),
            audioClip_Building = SoundSynth.Tone("build", 250f, 1f),
            audioClip_PaperCrease = new[] { SoundSynth.Tone("p1", 500f, 0.1f), SoundSynth.Tone("p2", 520f, 0.1f), SoundSynth.Tone("p3", 540f, 0.1f) },
        };
        audioObj.AddComponent(Audio);

        var canvasObj = Add("GameCanvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        Canvas = new GameCanvas();
        var ui = Add("Panel_GameUI", canvasObj);
        ui.AddComponent<RectTransform>();
        Canvas.Panel_GameUI = ui;
        Canvas.Text_Info = Widget<Text>("Text_Info", ui);
        Canvas.Text_Money = Widget<Text>("Text_Money", ui);
        Canvas.Text_Experience = Widget<Text>("Text_Experience", ui);
        Canvas.Text_RepairGrabHint = Widget<Text>("Text_RepairGrabHint", ui);
        Canvas.Image_Health = Widget<Image>("Image_Health", ui);
        Canvas.Image_Stamina = Widget<Image>("Image_Stamina", ui);
        Canvas.Crosshair = Widget<Image>("Crosshair", ui).SceneObject;
        var warning = Widget<Image>("Panel_WarningPanel", canvasObj);
        Widget<Text>("Text", warning.SceneObject);
        // Warning, note, menu, map and blood panels begin inactive, so a test that sees one active
        // knows the game opened it.
        warning.SceneObject.SetActive(false);
        Canvas.Panel_WarningPanel = warning.SceneObject;
        var note = Widget<Image>("Panel_Note", canvasObj).SceneObject;
        note.SetActive(false);
        Canvas.Panel_Note = note;
        Canvas.Panel_Note_Text = Widget<Text>("Panel_Note_Text", note).SceneObject;
        Canvas.Panel_Pause = Hidden(canvasObj, "Panel_Pause");
        Canvas.Panel_Settings = Hidden(canvasObj, "Panel_Settings");
        Canvas.Panel_Inventory = Hidden(canvasObj, "Panel_Inventory");
        Canvas.Panel_GameOver = Hidden(canvasObj, "Panel_GameOver");
        Canvas.MapPanel = Hidden(canvasObj, "MapPanel");
        Canvas.MapPanelCamera = Hidden(canvasObj, "MapPanelCamera");
        var blood = Widget<Image>("Image_Sprite_Blood", canvasObj);
        blood.SceneObject.SetActive(false);
        Canvas.Image_Sprite_Blood = blood;
        var notice = Widget<Text>("Text_SpendGetNotification", canvasObj);
        Canvas.Panel_SpendGetNotification = notice.SceneObject;
        Canvas.Text_SpendGetNotification = notice;
        // Attached last, once the panel and text references above are set.
        canvasObj.AddComponent(Canvas);

        var tools = Add("ToolPanel");
        var msm = new MechanicSelectionManager { Panel_MechanicSelection = Hidden(tools, "Panel_MechanicSelection") };
        tools.AddComponent(msm);

        var inv = Add("InventoryManager");
        inv.AddComponent<InventoryManager>();
        Tasks = Add("TaskManager").AddComponent<TaskManager>();

        var player = Add("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 0);
        Hero = new HeroPlayerScript();
        // The hands hang under the player, with the three tools hidden beneath them; choosing a
        // tool activates its object, as the panel tests check with Broom.
        var hands = Add("Hands", player);
        Hands = new FPSHandRotator
        {
            Hands_Parent = hands,
            Wrench = Hidden(hands, "Wrench"),
            Hammer = Hidden(hands, "Hammer"),
            Broom = Hidden(hands, "Broom"),
        };
        hands.AddComponent(Hands);
        player.AddComponent(Hero);
    }

    /// <summary>
    /// Makes an inactive child that serves both for panels and for hand tools, hence the
    /// RectTransform on each.
    /// </summary>
    private SceneObject Hidden(SceneObject parent, string name)
    {
        var o = Add(name, parent);
        o.AddComponent<RectTransform>();
        o.SetActive(false);
        return o;
    }

    /// <summary>An item with its companions, placed in the scene.</summary>
    public ItemScript Item(string name, ItemType type, InteractionType interaction = InteractionType.Grab, Hand_Type needs = Hand_Type.Any)
    {
        // The item lands at the scene root with no collider or companion script. The caller adds
        // those, such as KeyScript or MedKitScript, before stepping.
        var o = Add(name);
        o.Tag = "Item";
        var item = new ItemScript { Name = name, itemType = type, interactionType = interaction, NeededHandType = needs };
        o.AddComponent(item);
        return item;
    }

    public void Step(int frames = 1) => Host.Frames(frames);
    /// <summary>
    /// Converts game time to frames through the host; at 60 frames per second, 0.5 is about 30
    /// frames.
    /// </summary>
    public void Seconds(float s) => Host.Seconds(s);

    public void Dispose() => _game.Dispose();
}
