using System.Reflection;

namespace Troveline.Platform.Device;

public static class AppVersion
{
    /// <summary>The informational version of the given assembly (default: the entry assembly) without any
    /// "+commit" suffix, else its assembly version, else "0.0.0".</summary>
    public static string Of(Assembly? assembly = null)
    {
        assembly ??= Assembly.GetEntryAssembly() ?? typeof(AppVersion).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
