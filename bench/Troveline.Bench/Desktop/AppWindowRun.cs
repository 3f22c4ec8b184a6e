using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Desktop;
using Troveline.Platform;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Bench.Desktop;

/// <summary>The app booted in this process into a real window, as the desktop program does, for a set time; the
/// caller watches it through <see cref="Watch"/>, called at every frame's update.</summary>
internal static class AppWindowRun
{
    public static void Run(string[] appArgs, Func<SdlWindowHost, Engine, bool> watch)
    {
        using var host = SdlWindowHost.Open(DesktopProgram.WindowOptionsFor(DesktopOptions.Parse([])));
        _ = UiFont.Default;
        var engine = new Engine();
        host.Attach(engine);
        var booted = ClientBoot.Start(engine, appArgs);
        try
        {
            host.Run(new Watch(engine, () => watch(host, engine)), () => engine.TargetFrameRate);
        }
        finally
        {
            if (booted != null) Task.Run(async () => await booted.DisposeAsync()).Wait(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>The engine, ended when the watcher says so.</summary>
    private sealed class Watch(Engine engine, Func<bool> keepRunning) : IFrameClient
    {
        private bool _running = true;
        public bool Running => _running && engine.Running;
        public void Resize(int pixelWidth, int pixelHeight, float displayScale) => engine.Resize(pixelWidth, pixelHeight, displayScale);
        public void Pointer(PointerEvent e) => engine.Pointer(e);
        public void Wheel(WheelEvent e) => engine.Wheel(e);
        public void Key(KeyEvent e) => engine.Key(e);
        public void Text(TextInputEvent e) => engine.Text(e);
        public void Update(double time, double dt)
        {
            engine.Update(time, dt);
            _running = keepRunning();
        }
        public bool NeedsFrame() => engine.NeedsFrame();
        public void Render3D(GL? gl, int pixelWidth, int pixelHeight) => engine.Render3D(gl, pixelWidth, pixelHeight);
        public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) => engine.Draw2D(canvas, pixelWidth, pixelHeight);
    }
}
