namespace Troveline.Client.Ui;

/// <summary>Button style. A number outside the four named values is drawn as <see cref="Primary"/>.</summary>
public enum Kind
{
    Primary = 0,
    Secondary = 1,
    Quiet = 2,
    Danger = 3,
}
