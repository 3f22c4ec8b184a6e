namespace Troveline.Platform.Sim;

/// <summary>How the simulated user answers the location permission question.</summary>
public enum SimPermissionMode
{
    /// <summary>Granted before the app ever asks.</summary>
    Granted,
    /// <summary>Asked, then allowed after the answer delay.</summary>
    AskThenAllow,
    /// <summary>Asked, then refused after the answer delay.</summary>
    AskThenRefuse,
    /// <summary>Refused at once without asking (the user chose not to be asked again).</summary>
    Refused,
    /// <summary>Asked and never answered (the device panel can still answer).</summary>
    NeverAnswered,
}
