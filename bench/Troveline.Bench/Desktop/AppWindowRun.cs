using Troveline.Bench.Ui;
using Troveline.Desktop;
using Troveline.Platform;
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
    private sealed class Watch(Engine engine, Func<bool> keepRunning) : EngineClient(engine)
    {
        private bool _running = true;
        public override bool Running => _running && Engine.Running;
        public override void Update(double time, double dt)
        {
            base.Update(time, dt);
            _running = keepRunning();
        }
        public override bool NeedsFrame() => Engine.NeedsFrame();
        public override double NextTickAt() => Engine.NextTickAt();
    }
}
