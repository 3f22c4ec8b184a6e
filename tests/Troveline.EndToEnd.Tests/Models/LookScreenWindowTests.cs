using System.Numerics;
using SkiaSharp;
using Troveline.Client;
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Desktop;
using Troveline.EndToEnd.Tests.Window;
using Troveline.Platform;
using Troveline.Platform.Scene;

namespace Troveline.EndToEnd.Tests.Models;

/// <summary>"Change the look" in the real app and window: the booted app pushes the screen and the renderer draws
/// the thing's model into the preview above the editor.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookScreenWindowTests
{
    private const int W = 540, H = 1170;

    private sealed class Pusher : Component
    {
        public Func<AppScreen>? Make;
        public AppScreen? Pushed;
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 2) App.I.Push(Pushed = Make!());
        }
    }

    [Theory]
    [InlineData("locker", """{"shape":"postbox","size":"m","finish":"color","color":"red","trim":"black","hinge":"left"}""", "look-screen-locker.png")]
    [InlineData("billboard", """{"size":"m"}""", "look-screen-billboard.png")]
    public async Task The_look_screen_shows_the_model_above_the_editor(string type, string appearance, string file)
    {
        var profile = Directory.CreateTempSubdirectory("tl-look-").FullName;
        App.Forget();
        var engine = new Engine();
        IAsyncDisposable? run = null;
        // The app makes its frame context the thread's; the test's own awaits must not wait on it.
        var context = SynchronizationContext.Current;
        try
        {
            run = ClientBoot.Start(engine, ["--profile", profile, "--no-demo"]);
            var thing = new NearbyObject
            {
                id = "t1", type = type, name = "Box",
                appearance = System.Text.Json.Nodes.JsonNode.Parse(appearance)!.AsObject(),
            };
            var pusher = engine.Scene.Create("pusher").AddComponent<Pusher>();
            pusher.Make = () => new LookScreen(thing, null);

            using var shot = WindowRun.Shot(engine, frames: 10, width: W, height: H);
            SynchronizationContext.SetSynchronizationContext(context);
            SavePng(shot, file);

            var screen = Assert.IsType<LookScreen>(pusher.Pushed);
            Assert.Same(screen, App.I.Current);
            var area = screen.Preview.Area.Rect;
            var layer = Troveline.Platform.Ui.UiLayer.Of(engine);
            var min = layer.CanvasToPixel(new Vector2(area.X + 20, area.YMax - 20));
            var max = layer.CanvasToPixel(new Vector2(area.XMax - 20, area.Y + 20));
            int model = 0, total = 0;
            var surface = shot.GetPixel((int)min.X, (int)min.Y);
            for (int y = (int)min.Y; y < (int)max.Y; y += 3)
                for (int x = (int)min.X; x < (int)max.X; x += 3)
                {
                    total++;
                    if (Distance(shot.GetPixel(x, y), surface) > 40) model++;
                }
            // The model fills a fair part of its preview, and the renderer drew into the preview's target.
            Assert.True(model > total / 25, $"the model covers {model} of {total} sampled pixels");
            Assert.True(screen.Preview.Target!.FramesRendered > 0);
            if (type == "billboard")
            {
                // The camera looks at the board's centre: its off-white face, lit, must stay apart from the white panel
                // around it (a face saturated to white leaves only the frame to see).
                var centre = layer.CanvasToPixel(area.Center);
                var face = shot.GetPixel((int)centre.X, (int)centre.Y);
                Assert.True(Distance(face, surface) > 30, $"face {face} against the panel {surface}");
                Assert.True(Math.Min(face.Red, Math.Min(face.Green, face.Blue)) > 170, $"face {face} is light");
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            if (run != null) await run.DisposeAsync();
            App.Forget();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    private static int Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    private static void SavePng(SKBitmap bmp, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "troveline-shots");
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }
}
