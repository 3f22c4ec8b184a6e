namespace Troveline.Platform.Ui;

/// <summary>Wrap breaks lines at the box's width; Overflow keeps each line whole and lets it run past the edges.</summary>
public enum UiHorizontalOverflow { Wrap, Overflow }
