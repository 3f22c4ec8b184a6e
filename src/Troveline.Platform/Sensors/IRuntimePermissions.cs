namespace Troveline.Platform.Sensors;

/// <summary>Runtime permissions the user grants or refuses. <see cref="Request"/> only opens the system's question;
/// the answer comes later (or never), so callers poll <see cref="IsGranted"/>.</summary>
public interface IRuntimePermissions
{
    bool IsGranted(string permission);

    /// <summary>Asks the user, unless a question for <paramref name="permission"/> is already open. The system may
    /// answer at once without asking (the user chose not to be asked again).</summary>
    void Request(string permission);

    /// <summary>True while a question opened by <see cref="Request"/> has not been answered.</summary>
    bool IsRequestPending(string permission);
}
