namespace Larkspan.Platform.Hosts;

/// <summary>
/// A module that draws in the window host, between BeginDrawing and EndDrawing, in <see cref="DrawOrder"/>
/// (3D scene 0, world-space effects 50, UI canvases 100, immediate overlay 200, touch controls 300).
/// The headless host never calls it, so nothing that tests need may live here.
/// </summary>
public interface IWindowDrawer
{
    int DrawOrder { get; }
    void Draw();
}
