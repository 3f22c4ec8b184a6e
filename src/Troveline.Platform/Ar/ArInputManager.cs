namespace Troveline.Platform.Ar;

/// <summary>Feeds the device's motion into the session. Its presence is what a session needs; the simulated phone
/// feeds itself, so it holds no state.</summary>
public sealed class ArInputManager : ArComponent;
