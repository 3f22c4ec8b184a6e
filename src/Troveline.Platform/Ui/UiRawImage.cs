namespace Troveline.Platform.Ui;

/// <summary>Shows an <see cref="IUiImageSource"/> stretched over the node's rectangle, tinted by its colour. With no
/// source (or one that has nothing yet) it draws nothing. <see cref="UvRect"/> picks the part shown, in fractions of
/// the source with y up.</summary>
public sealed class UiRawImage : UiGraphic
{
    public IUiImageSource? Source { get; set; }

    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);
}
