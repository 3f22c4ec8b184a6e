using Troveline.Client.Ui;
using Toolkit = Troveline.Client.Ui.Ui;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Ui;

/// <summary>A headless host with the toolkit initialised and a padded vertical stack filling the canvas.</summary>
internal sealed class ToolkitScreen
{
    public ToolkitScreen()
    {
        Host = new HeadlessHost();
        Toolkit.Init();
        Body = Toolkit.Fill(Toolkit.Rect(Host.Ui.Root, "screen"));
        Toolkit.VStack(Body, 24, 48);
    }

    public HeadlessHost Host { get; }
    public UiNode Body { get; }
    public UiLayer Layer => Host.Ui;

    /// <summary>Presses on the node and holds for a few frames so a tint fade completes.</summary>
    public void Hold(UiNode node)
    {
        Host.Step();
        Host.Pointer(Troveline.Platform.Input.PointerPhase.Down, node.Rect.Center);
        Host.Step(10);
    }

    public void Release(UiNode node)
    {
        Host.Pointer(Troveline.Platform.Input.PointerPhase.Up, node.Rect.Center);
        Host.Step(10);
    }
}
