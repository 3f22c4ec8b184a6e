namespace Troveline.Platform.Device;

/// <summary>One desktop notification: a summary line, a body, the actions offered as (key, label) pairs, and whether
/// it comes silently (no sound, low urgency).</summary>
public sealed record DesktopNotice(string Summary, string Body, IReadOnlyList<(string Key, string Label)> Actions, bool Quiet);
