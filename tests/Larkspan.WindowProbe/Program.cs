using System.Numerics;
using System.Text.Json;
using Larkspan.Demo;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;
using Image = Larkspan.Platform.UI.Image;

namespace Larkspan.WindowProbe;

/// <summary>
/// `probe SCENARIO OUTDIR`: builds one small scene, runs it in a real window, saves OUTDIR/SCENARIO.png and writes
/// what the test needs to judge the picture (screen rects, counters, messages) to OUTDIR/facts.json.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: probe town-demo|handedness|offscreen|map-light|broken-shader|ui-widgets|audio|audio-soon OUTDIR");
            return 2;
        }
        var (scenario, outDir) = (args[0], args[1]);
        Directory.CreateDirectory(outDir);
        var facts = new Dictionary<string, object>();
        var shot = Path.Combine(outDir, scenario + ".png");
        using var engine = new Engine(1);
        if (scenario is "audio" or "audio-soon")
        {
            // The sound device needs no window, but it is the same library: it too opens only in a child.
            if (scenario == "audio") Audio(engine, facts);
            else AudioSoon(engine, facts);
            File.WriteAllText(Path.Combine(outDir, "facts.json"), JsonSerializer.Serialize(facts));
            return 0;
        }
        using (var host = new WindowHost(engine, new WindowOptions { VSync = false }))
        {
            switch (scenario)
            {
                case "town-demo": TownDemoScene(engine, host, shot, facts); break;
                case "handedness": Handedness(engine, host, shot, facts); break;
                case "offscreen": Offscreen(engine, host, shot); break;
                case "map-light": MapLight(engine, host, shot); break;
                case "baked-map": BakedMap(engine, host, shot, facts); break;
                case "broken-shader": BrokenShader(facts); break;
                case "ui-widgets": UiWidgets(engine, host, shot, facts); break;
                case "ui-cache": UiCache(engine, host, outDir, facts); break;
                default:
                    Console.Error.WriteLine($"unknown scenario '{scenario}'");
                    return 2;
            }
        }
        File.WriteAllText(Path.Combine(outDir, "facts.json"), JsonSerializer.Serialize(facts));
        return 0;
    }

    /// <summary>A chime and a one-shot through the real device: playing after ten frames, done after 1.2 s.</summary>
    private static void Audio(Engine engine, Dictionary<string, object> facts)
    {
        var host = new HeadlessHost(engine);
        var scene = engine.Scenes.CreateEmptyScene("S");
        facts["deviceOpen"] = engine.Module<AudioSystem>().EnableDevice();
        // The null sink never blocks: the mixer keeps to real time only through its pacer.
        facts["mixerPaced"] = MixerHook.SampleRate > 0;
        var o = new SceneObject("Speaker");
        var source = o.AddComponent<AudioSource>();
        scene.Add(o);
        host.Step();
        source.clip = SoundSynth.Chime();
        source.Play();
        source.PlayOneShot(SoundSynth.Thud(), 0.5f);
        host.Frames(10);
        facts["playingSoon"] = source.isPlaying;
        host.Seconds(1.2f);
        facts["playingLater"] = source.isPlaying;
    }

    /// <summary>A looping chime set playing before the device is asked for without waiting: it sounds once the device is open.</summary>
    private static void AudioSoon(Engine engine, Dictionary<string, object> facts)
    {
        var host = new HeadlessHost(engine);
        var scene = engine.Scenes.CreateEmptyScene("S");
        var o = new SceneObject("Speaker");
        var source = o.AddComponent<AudioSource>();
        source.loop = true;
        scene.Add(o);
        host.Step();
        source.clip = SoundSynth.Chime();
        source.Play();
        var audio = engine.Module<AudioSystem>();
        audio.EnableDeviceSoon();
        facts["readyAtOnce"] = audio.DeviceReady;
        // The device opens on a worker in its own time; the frames go on meanwhile.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!audio.DeviceReady && waited.Elapsed < TimeSpan.FromSeconds(5)) host.Step();
        host.Frames(2);
        facts["deviceOpen"] = audio.DeviceReady;
        // Started on the device, not only running its clock (whether it is still sounding depends on the sink's pace).
        facts["startedOnDevice"] = source.OnDevice;
    }

    private static void TownDemoScene(Engine engine, WindowHost host, string shot, Dictionary<string, object> facts)
    {
        TownDemo.Build(engine);
        host.Run(20);
        facts["saved"] = host.SaveScreenshot(shot);
        facts["drawCalls"] = engine.Module<RenderModule>().LastDrawCalls;
    }

    /// <summary>Red at +X, blue at -X and green at +Y, unlit, eight metres in front of a camera at the origin.</summary>
    private static Scene ThreeBoxes(Engine engine, string name)
    {
        var scene = engine.Scenes.CreateEmptyScene(name);
        void Add(Color c, Vector3 at)
        {
            var o = new SceneObject("box");
            o.Transform.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.BevelledBox(Vector3.One, 0.1f);
            r.Material = new Material { Color = c, Shader = MaterialShader.Unlit };
            scene.Add(o);
        }
        Add(Color.Red, new Vector3(2.5f, 0, 8));
        Add(Color.Blue, new Vector3(-2.5f, 0, 8));
        Add(Color.Green, new Vector3(0, 2.5f, 8));
        return scene;
    }

    private static void Handedness(Engine engine, WindowHost host, string shot, Dictionary<string, object> facts)
    {
        var scene = ThreeBoxes(engine, "handedness");
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        scene.Add(camObj);

        host.Run(2);
        host.RequestScreenshot(shot);
        host.Run(1);
        var s = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 8));
        facts["redX"] = s.X;
        facts["redY"] = s.Y;
    }

    /// <summary>
    /// The three boxes seen only by a camera drawn into its own half-size picture every third frame, shown in the
    /// top-right quarter; the main camera looks the other way at nothing.
    /// </summary>
    private static void Offscreen(Engine engine, WindowHost host, string shot)
    {
        var scene = ThreeBoxes(engine, "offscreen");
        var main = new SceneObject("main");
        main.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var mainCam = main.AddComponent<Camera>();
        mainCam.ClearFlags = CameraClearFlags.SolidColor;
        mainCam.BackgroundColor = Color.Black;
        scene.Add(main);
        var side = new SceneObject("side");
        var cam = side.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Depth = 5;
        cam.ViewportPosition = new Vector2(0.5f, 0.5f);
        cam.ViewportSize = new Vector2(0.5f, 0.5f);
        cam.RenderScale = 0.5f;
        cam.RedrawInterval = 3;
        scene.Add(side);

        host.Run(7);
        host.RequestScreenshot(shot);
        host.Run(1);
    }

    /// <summary>
    /// A lit white box at night in thick fog (no sun, black ambient), seen by two cameras side by side: the left one
    /// as the scene has it, the right one as a map camera with no fog and an ambient floor.
    /// </summary>
    private static void MapLight(Engine engine, WindowHost host, string shot)
    {
        var scene = engine.Scenes.CreateEmptyScene("map-light");
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogDensity = 0.2f;
        RenderSettings.FogColor = new Color(0.05f, 0.05f, 0.1f);
        RenderSettings.AmbientLight = Color.Black;
        RenderSettings.Skybox = null;
        var box = new SceneObject("box");
        box.Transform.LocalPosition = new Vector3(0, 0, 20);
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.BevelledBox(new Vector3(6, 6, 1), 0.1f);
        r.Material = new Material { Color = Color.White };
        scene.Add(box);
        Camera Eye(string name, float x, bool map)
        {
            var o = new SceneObject(name);
            var cam = o.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.ViewportPosition = new Vector2(x, 0);
            cam.ViewportSize = new Vector2(0.5f, 1);
            cam.Depth = x;
            if (map)
            {
                cam.Fog = false;
                cam.AmbientFloor = new Color(0.5f, 0.5f, 0.5f);
            }
            scene.Add(o);
            return cam;
        }
        Eye("scene", 0f, false);
        Eye("map", 0.5f, true);
        host.Run(2);
        host.RequestScreenshot(shot);
        host.Run(1);
    }

    /// <summary>
    /// A map camera baking what stands still, straight down over a grey ground with a red box standing still, a
    /// green box that stays put after its first frame, and a blue box that moves off once drawn: the blue box must
    /// show where it is now and nowhere where it stood. The screen points of the three are in the facts.
    /// </summary>
    private static void BakedMap(Engine engine, WindowHost host, string shot, Dictionary<string, object> facts)
    {
        var scene = engine.Scenes.CreateEmptyScene("baked-map");
        RenderSettings.Skybox = null;
        RenderSettings.Fog = false;
        SceneObject Box(string name, Vector3 at, Vector3 size, Color color)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(size);
            r.Material = new Material("flat", MaterialShader.Unlit) { Color = color };
            scene.Add(o);
            return o;
        }
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new Color(0.5f, 0.5f, 0.5f));
        Box("red", new Vector3(-6, 1, 4), new Vector3(3, 2, 3), new Color(1, 0, 0));
        var blue = Box("blue", new Vector3(6, 1, 4), new Vector3(3, 2, 3), new Color(0, 0, 1));
        var o = new SceneObject("map");
        o.Transform.LocalPosition = new Vector3(0, 30, 0);
        o.Transform.LocalRotation = Transform.FromEuler(new Vector3(90, 30, 0));
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 15;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.RenderScale = 0.5f;
        cam.RedrawInterval = 2;
        cam.BakeStill = true;
        scene.Add(o);
        host.Run(3);
        blue.Transform.LocalPosition = new Vector3(4, 1, -8);
        // Long enough for the bake to be made again without the box that moved.
        host.Run(40);
        host.RequestScreenshot(shot);
        host.Run(1);
        void At(string name, Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            facts[name + "X"] = p.X;
            facts[name + "Y"] = p.Y;
        }
        At("red", new Vector3(-6, 2, 4));
        At("blue", new Vector3(4, 2, -8));
        At("blueWas", new Vector3(6, 2, 4));
    }

    private static void BrokenShader(Dictionary<string, object> facts)
    {
        try
        {
            WindowRenderer.Load("test shader", "void main() { gl_Position = vec4(0); }", "out vec4 c; void main() { c = undefined_thing; }", null);
            facts["error"] = "";
        }
        catch (ShaderCompileException ex) { facts["error"] = ex.Message; }
    }

    /// <summary>A menu-like canvas: a title, three buttons with one highlighted, text with accents, a ring and a bar.</summary>
    private static void UiWidgets(Engine engine, WindowHost host, string shot, Dictionary<string, object> facts)
    {
        engine.Input.ScreenSize = new Vector2(1280, 720);
        var pointer = new FixedPointer();
        engine.Input.AddSource(pointer);
        var scene = engine.Scenes.CreateEmptyScene("UiTest");
        var canvasObject = scene.Add(new SceneObject("Canvas"));
        canvasObject.AddComponent<Canvas>();
        SceneObject Widget(string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent((parent ?? canvasObject).Transform, false);
            o.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
            return o;
        }

        var bg = Widget("Background", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bg.GetComponent<RectTransform>()!.Stretch();
        bg.AddComponent<Image>().color = Color.FromBytes(38, 44, 58);

        var title = Widget("Title", null, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1400, 140), new Vector2(0.5f, 1));
        var tt = title.AddComponent<Text>();
        tt.text = "Larkspan";
        tt.fontStyle = FontStyle.Bold;
        tt.fontSize = 110;
        tt.alignment = TextAnchor.MiddleCenter;
        tt.color = Color.FromBytes(255, 214, 140);
        title.AddComponent<Outline>().effectDistance = new Vector2(3, -3);

        var names = new[] { "Play", "Settings", "Exit" };
        var buttons = new List<SceneObject>();
        for (var i = 0; i < names.Length; i++)
        {
            var b = Widget(names[i], null, new Vector2(0.5f, 0.5f), new Vector2(0, 60 - i * 130), new Vector2(460, 100));
            var img = b.AddComponent<Image>();
            img.sprite = SpriteFactory.Find("RoundedRect");
            img.type = ImageType.Sliced;
            img.color = Color.FromBytes(74, 126, 190);
            b.AddComponent<Button>();
            var label = Widget("Label", b, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.GetComponent<RectTransform>()!.Stretch();
            var lt = label.AddComponent<Text>();
            lt.text = names[i];
            lt.fontSize = 48;
            lt.alignment = TextAnchor.MiddleCenter;
            buttons.Add(b);
        }

        var name = Widget("Profile", null, new Vector2(0, 0), new Vector2(40, 40), new Vector2(700, 60), Vector2.Zero);
        var nt = name.AddComponent<Text>();
        nt.text = "Zoë Ångström-Müller · 1 250 €";
        nt.fontSize = 40;

        var ring = Widget("Timer", null, new Vector2(1, 0), new Vector2(-120, 120), new Vector2(140, 140));
        var ri = ring.AddComponent<Image>();
        ri.sprite = SpriteFactory.Find("Circle");
        ri.type = ImageType.Filled;
        ri.fillMethod = FillMethod.Radial360;
        ri.fillOrigin = 2;
        ri.fillAmount = 0.7f;
        ri.color = Color.FromBytes(120, 220, 120);

        var bar = Widget("Bar", null, new Vector2(1, 0), new Vector2(-420, 60), new Vector2(360, 30), new Vector2(0, 0));
        var bi = bar.AddComponent<Image>();
        bi.type = ImageType.Filled;
        bi.fillAmount = 0.4f;
        bi.color = Color.FromBytes(230, 80, 70);

        host.Run(1);
        // The pointer rests over "Settings" so it draws highlighted.
        pointer.Position = buttons[1].GetComponent<RectTransform>()!.ScreenRect.Center;
        var overlay = engine.Module<Overlay>();
        var arrow = SpriteFactory.Find("Arrow")!;
        host.FrameEnded += _ => overlay.DrawTexture(arrow, new Vector2(1180, 90), new Vector2(64, 64), 45f, Color.White);
        host.Run(3);
        facts["saved"] = host.SaveScreenshot(shot);
        facts["play"] = Rect(buttons[0]);
        facts["bar"] = Rect(bar);
        facts["title"] = Rect(title);
    }

    /// <summary>
    /// The widgets scene with a see-through panel over stripes: shot with the panels shown from their pictures and
    /// then drawn live, before and after a text in the panel changes.
    /// </summary>
    private static void UiCache(Engine engine, WindowHost host, string outDir, Dictionary<string, object> facts)
    {
        UiWidgets(engine, host, Path.Combine(outDir, "ignored.png"), facts);
        var ui = engine.Module<UiSystem>();
        var canvas = ui.Canvases[0].SceneObject;
        for (var i = 0; i < 8; i++)
        {
            var stripe = new SceneObject("Stripe" + i);
            stripe.Transform.SetParent(canvas.Transform, false);
            stripe.AddComponent<RectTransform>().Place(new Vector2(0.55f, 1), new Vector2(i * 40, -300), new Vector2(20, 500));
            stripe.AddComponent<Image>().color = Color.FromBytes((byte)(i * 30), 200, (byte)(255 - i * 30));
        }
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.6f, 1), new Vector2(0, -260), new Vector2(600, 220));
        panel.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f, 0.55f);
        var label = new SceneObject("Money");
        label.Transform.SetParent(panel.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        var money = label.AddComponent<Text>();
        money.text = "1000 coins";
        money.fontSize = 56;
        money.alignment = TextAnchor.MiddleCenter;
        money.color = new Color(1f, 0.9f, 0.5f, 0.8f);
        label.AddComponent<Outline>();
        void Shot(string name)
        {
            host.Run(1);
            facts[name + "Shown"] = ui.PanelCache.Shown;
            host.SaveScreenshot(Path.Combine(outDir, name + ".png"));
        }
        host.Run(4);
        Shot("cached");
        ui.CachePanels = false;
        Shot("live");
        ui.CachePanels = true;
        host.Run(4);
        money.text = "1250 coins";
        Shot("changed");
        host.Run(3);
        Shot("rebaked");
        ui.CachePanels = false;
        Shot("changedLive");
    }

    private static float[] Rect(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        return new[] { r.X, r.Y, r.Width, r.Height };
    }

    /// <summary>Holds the pointer still where the scenario puts it, whatever the real mouse does.</summary>
    private sealed class FixedPointer : IInputSource
    {
        public Vector2 Position;

        public void Poll(InputFrame frame, InputState input) => frame.PointerPosition = Position;
    }
}
