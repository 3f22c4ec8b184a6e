using Troveline.Client.Screens;

namespace Troveline.Client.Tests.Harness;

/// <summary>A plain pushed screen for tests: a header with a back button, its lifecycle calls counted, and
/// the base class's work runners opened up.</summary>
public sealed class ProbeScreen(string title = "Probe", bool back = true) : AppScreen
{
    public List<string> Calls { get; } = [];

    /// <summary>Pretends a native view covers the screen.</summary>
    public bool Native { get; init; }

    public override bool HasNativeView => Native;

    protected override void Build()
    {
        Frame(title, back);
        Calls.Add("build");
    }

    public override void OnShow() => Calls.Add("show");
    public override void OnHide() => Calls.Add("hide");
    protected override void OnDestroyed() => Calls.Add("destroyed");

    public Task GuardWork(Func<Task> work) => Guard(work);
    public void RunWork(Func<Task> work) => Run(work);
    public void AddNote(string text) => Note(text);
}
