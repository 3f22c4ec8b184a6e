namespace Troveline.Platform.Ui;

/// <summary>What an input field accepts and how it shows it. Password and Pin are masked; Pin takes digits only,
/// Alphanumeric letters and digits only; EmailAddress takes no spaces.</summary>
public enum UiContentType { Standard, Alphanumeric, EmailAddress, Password, Pin }
