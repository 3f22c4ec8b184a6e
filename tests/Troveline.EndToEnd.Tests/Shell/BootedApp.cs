/*
 * Boots the client in a headless host and lets a test drive it by stepping frames, tapping and
 * typing. The constructor clears the old app, boots a new one and runs a first frame; later calls
 * go through OnFrame, which installs the app's context for just that call. Disposal stops the run
 * before the app is forgotten.
 */
using Troveline.Client;
using Troveline.Desktop;
using Troveline.Platform.Render;

namespace Troveline.EndToEnd.Tests.Shell;

/// <summary>The desktop boot (embedded service, simulated phone, app) in a headless host, with every frame
/// and injected input run on the app's frame context.</summary>
internal sealed class BootedApp : IAsyncDisposable
{
    private readonly IAsyncDisposable? _run;

    private BootedApp(params string[] args)
    {
        App.Forget();
        Host = new HeadlessHost();
        // No context is installed here: App.I was just cleared, so there is no frame context yet,
        // and the test runner's must not be captured.
        _run = OnFrame(() => ClientBoot.Start(Host.Engine, args), null);
        Step();
    }

    public static BootedApp Start(params string[] args) => new(args);

    public HeadlessHost Host { get; }
    public App App => App.I;

    public void Step(int frames = 1) => OnFrame(() => { Host.Step(frames); return 0; }, App.Frame);

    public void Tap(string text) => OnFrame(() => { Host.Tap(text); return 0; }, App.Frame);

    public void Type(string placeholder, string text)
    {
        var field = Host.Ui.Root.Descendants().Select(n => n.Get<Troveline.Platform.Ui.UiInputField>())
            .First(f => f != null && f.Placeholder is Troveline.Platform.Ui.UiText p && p.Text == placeholder)!;
        // Emptied after the tap, so the typed text replaces what was there.
        OnFrame(() => { Host.Tap(field.Node); field.Text = ""; Host.Type(text); return 0; }, App.Frame);
    }

    public async Task Until(Func<bool> condition, string what)
    {
        // Up to 30,000 rounds of one frame and at least 1 ms each, so roughly 30 seconds or more
        // before it gives up.
        for (int i = 0; i < 30000; i++)
        {
            if (condition()) return;
            Step();
            await Task.Delay(1).ConfigureAwait(false);
        }
        throw new Xunit.Sdk.XunitException($"Never saw: {what}. Screen: {Host.Screen()}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_run != null) await _run.DisposeAsync();
        App.Forget();
    }

    private static T OnFrame<T>(Func<T> action, SynchronizationContext? context)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try { return action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
