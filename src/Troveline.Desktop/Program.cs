using System.Runtime.InteropServices;
using SkiaSharp;
using Troveline.Desktop;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

return DesktopProgram.Run(args);

namespace Troveline.Desktop
{
    /// <summary>Opens the window, boots the app into it and runs it until the window closes.</summary>
    public static class DesktopProgram
    {
        // The app's background, shown until the app draws its own.
        private static readonly SKColor Background = new(0xF4, 0xF1, 0xE8);
        private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(10);

        public static int Run(string[] args)
        {
            StartTrace.Mark("main");
            DesktopOptions options;
            try
            {
                options = DesktopOptions.Parse(args);
            }
            catch (DesktopOptionsException e)
            {
                return Fail(2, e.Message + " (see --help)");
            }
            if (options.Help)
            {
                Console.Out.WriteLine(DesktopOptions.Usage.TrimEnd('\n'));
                Console.Out.WriteLine();
                Console.Out.WriteLine(ScriptRun.Usage.TrimEnd('\n'));
                return 0;
            }
            if (options.ScreenshotPath is { } shot)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
                if (dir != null && !Directory.Exists(dir))
                    return Fail(2, $"--screenshot: the folder {dir} does not exist");
            }

            // Every option is checked before the window opens: a mistake is one line, with nothing started.
            ScriptRun? script;
            string[] appArgs;
            try
            {
                appArgs = ScriptRun.Prepare([.. options.Remaining], out script);
                ClientBoot.CheckOptions(appArgs);
            }
            catch (DesktopOptionsException e)
            {
                return Fail(2, e.Message);
            }

            SdlWindowHost host;
            try
            {
                host = SdlWindowHost.Open(WindowOptionsFor(options));
            }
            catch (WindowStartException e)
            {
                return Fail(1, e.Message);
            }

            using (host)
            {
                // After the window (which has loaded Skia's native library), before the app: without its font
                // the UI cannot draw a word.
                try
                {
                    _ = UiFont.Default;
                    StartTrace.Mark("font loaded");
                }
                catch (InvalidOperationException e)
                {
                    return Fail(1, e.Message);
                }

                using var interrupt = CloseOnSignals(host);
                var engine = new Engine();
                host.Attach(engine);
                if (options.Fps is int fps) engine.TargetFrameRate = fps;
                IAsyncDisposable? booted = null;
                PendingBoot? pending = null;
                try
                {
                    // The embedded service starts on the pool while the simulated device, the app and its first
                    // frames are built.
                    pending = ClientBoot.Begin(appArgs);
                    script?.Attach(engine);
                    booted = pending.Start(engine);
                    StartTrace.Mark("app booted");
                    host.Run(engine, () => options.Fps ?? engine.TargetFrameRate);
                }
                catch (WindowScreenshotException e)
                {
                    return Fail(1, e.Message);
                }
                catch (DesktopOptionsException e)
                {
                    // An app option or TROVELINE_API it cannot use: the message says which, no stack needed.
                    return Fail(2, e.Message);
                }
                catch (Exception e)
                {
                    // The log (stderr and the log file) gets the stack; both pass the redactor.
                    Log.Warning("stopped by an unexpected error: " + e);
                    return Fail(1, LogRedactor.Scrub($"stopped by an unexpected error: {e.GetType().Name}: {e.Message}"));
                }
                finally
                {
                    Shutdown(booted ?? pending); // a boot that never started still stops its service
                }
                if (script != null) return script.Finish();
            }
            return 0;
        }

        public static WindowOptions WindowOptionsFor(DesktopOptions options) => new()
        {
            Title = "Troveline",
            Width = options.Width,
            Height = options.Height,
            FitToDisplay = !options.SizeGiven,
            ClearColor = Background,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.ScreenshotFrames,
            SafeInsetTop = options.SafeInsetTop,
            SafeInsetBottom = options.SafeInsetBottom,
        };

        // Ctrl+C and SIGTERM close the window like its close button, so the app shuts down in order.
        private static IDisposable CloseOnSignals(SdlWindowHost host)
        {
            void Close(PosixSignalContext context)
            {
                context.Cancel = true;
                host.RequestClose();
            }
            var registrations = new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Close),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close),
            };
            return new Registrations(registrations);
        }

        // Off the frame thread, so a dispose that awaits work posted to that thread cannot wait on itself.
        private static void Shutdown(IAsyncDisposable? booted)
        {
            if (booted == null) return;
            try
            {
                if (!Task.Run(async () => await booted.DisposeAsync()).Wait(ShutdownWait))
                    Log.Warning($"shutdown: the app did not stop within {ShutdownWait.TotalSeconds:0} s");
            }
            catch (AggregateException e)
            {
                Log.Warning("shutdown: " + e.InnerException?.Message);
            }
        }

        private static int Fail(int code, string message)
        {
            Console.Error.WriteLine("troveline: " + message);
            return code;
        }

        private sealed class Registrations(IDisposable[] items) : IDisposable
        {
            public void Dispose()
            {
                foreach (var r in items) r.Dispose();
            }
        }
    }
}
