namespace Troveline.Platform.Ar;

/// <summary>The process's AR device, set once by the host at start-up; AR components fall back to it when no device
/// was handed to them.</summary>
public static class ArDevices
{
    private static volatile IArDevice? _default;

    public static IArDevice? Default
    {
        get => _default;
        set => _default = value;
    }

    public static IArDevice Require() =>
        _default ?? throw new InvalidOperationException("no AR device is set up (the host sets ArDevices.Default at start-up)");
}
