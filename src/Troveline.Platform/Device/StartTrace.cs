using System.Diagnostics;
using System.Globalization;

namespace Troveline.Platform.Device;

/// <summary>Start-up milestones on stderr, in milliseconds since the process started, when TROVELINE_TRACE_START
/// is set (to anything but 0): the way to see where the time to the first frame goes. Costs one check otherwise.</summary>
public static class StartTrace
{
    public const string EnvVar = "TROVELINE_TRACE_START";
    private static readonly bool On = Environment.GetEnvironmentVariable(EnvVar) is { Length: > 0 } v && v != "0";
    private static readonly DateTime Zero = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static bool Enabled => On;

    public static void Mark(string what)
    {
        if (!On) return;
        var ms = (DateTime.UtcNow - Zero).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[start] {ms,7:0.0} ms  t{Environment.CurrentManagedThreadId,-3} {what}"));
    }
}
