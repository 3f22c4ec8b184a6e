namespace Troveline.Platform.Ui;

/// <summary>A stack whose children run top to bottom.</summary>
public sealed class UiVStack : UiStack
{
    protected override bool IsVertical => true;
}
