/*
 * Builds an engine, a scene with one canvas and a headless host, so that UI tests can lay out
 * widgets and run them without a window. A test changes the pointer or key source, then Host.Step
 * runs a frame in which Poll copies that state into the frame's input. No such change reaches the
 * UI before that step, so a press and its release need one step each.
 */
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.UI;

/// <summary>An engine with one empty scene, one canvas and a pointer the test moves by hand.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1920, float height = 1080)
    {
        Engine = new Engine();
        Engine.Input.ScreenSize = new Vector2(width, height);
        Engine.Input.AddSource(Pointer);
        Engine.Input.AddSource(Keys);
        Scene = Engine.Scenes.CreateEmptyScene("UiTest");
        Host = new HeadlessHost(Engine);
        CanvasObject = Scene.Add(new SceneObject("Canvas"));
        Canvas = CanvasObject.AddComponent<Canvas>();
        Ui = Engine.Module<UiSystem>();
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so both sources exist by the time
    /// they are added to the engine.
    /// </summary>
    public TestPointer Pointer { get; } = new();
    public TestKeys Keys { get; } = new();

    /// <summary>Down one frame, up the next.</summary>
    public void Tap(KeyCode key)
    {
        Keys.Held.Add(key);
        Host.Step();
        Keys.Held.Remove(key);
        Host.Step();
    }

    /// <summary>A child widget with its rect set; anchors and pivot at one point.</summary>
    public SceneObject Widget(string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? CanvasObject).Transform, false);
        o.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return o;
    }

    public SceneObject ButtonAt(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        // Canvas positions run y-up from the bottom-left: centre (500, 500) at 200x100 covers y
        // 450..550, which the pointer finds at 530..630 on a 1080-high screen.
        var o = Widget(name, parent, Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>Moves the pointer to canvas coordinates of a 1920x1080 screen (top-left origin).</summary>
    public void PointAt(Vector2 screen) => Pointer.Position = screen;

    public void Click(Vector2 screen)
    {
        PointAt(screen);
        Pointer.Down = true;
        Host.Step();
        // Cleared before the step that delivers the click, so a handler that throws out of that
        // step still leaves the button up for the next Click.
        Pointer.Down = false;
        Host.Step();
    }

    public void Dispose() => Engine.Dispose();

    internal sealed class TestPointer : IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Poll(InputFrame frame, InputState input)
        {
            frame.PointerPosition = Position;
            if (Down) frame.HoldKey(KeyCode.Mouse0);
        }
    }

    internal sealed class TestKeys : IInputSource
    {
        public readonly HashSet<KeyCode> Held = new();
        public bool? Focused;
        public bool PadConnected;

        public void Poll(InputFrame frame, InputState input)
        {
            foreach (var k in Held)
            {
                frame.HoldKey(k);
                // Sticky: once a pad button was held, the pad stays connected after its release.
                // Set before the check below, so the first press already comes with a connected
                // pad.
                PadConnected |= KeyCodes.IsPadButton(k);
            }
            frame.Focused = Focused;
            if (PadConnected) frame.PadConnected = true;
        }
    }
}
