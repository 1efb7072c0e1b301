using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Rendering.Demo;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;

namespace Larkspan.Platform.Tests.Rendering;

/// <summary>What only a real window shows: pictures read back from the GPU under Xvfb (or the desktop).</summary>
[Collection(RenderSettingsCollection.Name)]
public class WindowTests
{
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "larkspan-window-tests");

    private static (WindowHost Host, Engine Engine) Open()
    {
        VirtualDisplay.Ensure();
        RenderSettings.Reset();
        var engine = new Engine(1);
        return (new WindowHost(engine, new WindowOptions { VSync = false }), engine);
    }

    private static unsafe (int Width, int Height, byte[] Rgba) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void TownDemo_Screenshot_ShowsALitSceneWithSkyAndFog()
    {
        var (host, engine) = Open();
        using (host)
        {
            TownDemo.Build(engine);
            Assert.Equal(0, host.Run(20));
            var path = Path.Combine(ShotDir, "town.png");
            Assert.True(host.SaveScreenshot(path));
            Assert.True(engine.Module<RenderModule>().LastDrawCalls > 10);

            var (w, h, px) = ReadPng(path);
            Assert.Equal((1280, 720), (w, h));
            double sum = 0, sumSq = 0;
            for (var i = 0; i < px.Length; i += 4)
            {
                var lum = (px[i] + px[i + 1] + px[i + 2]) / 3.0;
                sum += lum;
                sumSq += lum * lum;
            }
            var n = px.Length / 4;
            var mean = sum / n;
            var variance = sumSq / n - mean * mean;
            Assert.InRange(mean, 60, 230);
            Assert.True(variance > 400, $"picture is nearly flat (variance {variance:F0})");

            // The top centre is sky: bluer than it is red.
            var top = (20 * w + w / 2) * 4;
            Assert.True(px[top + 2] > px[top], $"sky at the top is not blue: {px[top]},{px[top + 1]},{px[top + 2]}");
        }
    }

    [WindowFact]
    public void ObjectAtPlusX_AppearsOnTheRight_AndRequestedScreenshotIsSaved()
    {
        var (host, engine) = Open();
        using (host)
        {
            var scene = engine.Scenes.CreateEmptyScene("handedness");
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
            var camObj = new SceneObject("cam");
            var cam = camObj.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            scene.Add(camObj);

            var path = Path.Combine(ShotDir, "handedness.png");
            host.Run(2);
            host.RequestScreenshot(path);
            host.Run(1);
            var (w, h, px) = ReadPng(path);

            int Count(Func<byte, byte, byte, bool> match, int x0, int x1, int y0, int y1)
            {
                var c = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * w + x) * 4;
                    if (match(px[i], px[i + 1], px[i + 2])) c++;
                }
                return c;
            }
            static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
            static bool Blue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;
            static bool Green(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;
            Assert.True(Count(Red, w / 2, w, 0, h) > 2000, "red (+X) is not on the right half");
            Assert.Equal(0, Count(Red, 0, w / 2, 0, h));
            Assert.True(Count(Blue, 0, w / 2, 0, h) > 2000, "blue (-X) is not on the left half");
            Assert.True(Count(Green, 0, w, 0, h / 2) > 2000, "green (+Y) is not in the upper half");

            // Where the camera maths says the red box is, the picture has red.
            var s = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 8));
            var at = ((int)s.Y * w + (int)s.X) * 4;
            Assert.True(Red(px[at], px[at + 1], px[at + 2]), "WorldToScreenPoint disagrees with the picture");
        }
    }

    [WindowFact]
    public void BrokenShader_IsAnErrorNamingIt()
    {
        var (host, _) = Open();
        using (host)
        {
            var ex = Assert.Throws<ShaderCompileException>(() =>
                WindowRenderer.Load("test shader", "void main() { gl_Position = vec4(0); }", "out vec4 c; void main() { c = undefined_thing; }", null));
            Assert.Contains("test shader", ex.Message);
        }
    }
}
