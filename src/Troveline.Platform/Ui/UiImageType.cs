namespace Troveline.Platform.Ui;

/// <summary>Simple stretches the whole sprite over the rectangle; Sliced keeps the sprite's border at a fixed size.</summary>
public enum UiImageType { Simple, Sliced }
