namespace Troveline.Client.Tests.Web;

/// <summary>The browser processes this test process started: its children named chromium (each browser is forked
/// from us and keeps its pid through the wrappers that start it).</summary>
public static class BrowserProcesses
{
    public static List<int> Children() => Of(Environment.ProcessId);

    public static List<int> Of(int parent)
    {
        var list = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            var comm = stat[(open + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            if (fields[0] != "Z" && int.Parse(fields[1]) == parent && comm == "chromium") list.Add(pid);
        }
        return list;
    }
}
