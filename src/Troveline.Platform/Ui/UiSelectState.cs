namespace Troveline.Platform.Ui;

/// <summary>The visual state of a tap target or input field; picks its tint.</summary>
public enum UiSelectState { Normal, Highlighted, Pressed, Selected, Disabled }
