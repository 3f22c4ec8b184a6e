namespace Troveline.Platform.Ui;

/// <summary>Truncate drops lines that do not fit the box's height entirely; Overflow draws them past the edges.</summary>
public enum UiVerticalOverflow { Truncate, Overflow }
