using Troveline.Client.Screens;

namespace Troveline.Client.Tests.Harness;

/// <summary>A plain pushed screen for tests: a header with a back button, its lifecycle calls counted, and
/// the base class's work runners opened up.</summary>
public sealed class ProbeScreen(string title = "Probe", bool back = true) : AppScreen
{
    public List<string> Calls { get; } = [];

    /// <summary>Also told of every call, as "title:call" (to see the order across screens).</summary>
    public List<string>? Shared { get; init; }

    /// <summary>Pretends a native view covers the screen.</summary>
    public bool Native { get; init; }

    public override bool HasNativeView => Native;

    protected override void Build()
    {
        Frame(title, back);
        Record("build");
    }

    public override void OnShow() => Record("show");
    public override void OnHide() => Record("hide");
    protected override void OnDestroyed() => Record("destroyed");

    public Task GuardWork(Func<Task> work) => Guard(work);
    public void RunWork(Func<Task> work) => Run(work);
    public void AddNote(string text) => Note(text);

    private void Record(string call)
    {
        Calls.Add(call);
        Shared?.Add(title + ":" + call);
    }
}
