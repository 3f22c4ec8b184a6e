namespace Troveline.Platform.Ui;

/// <summary>A stack whose children run left to right.</summary>
public sealed class UiHStack : UiStack
{
    protected override bool IsVertical => false;
}
