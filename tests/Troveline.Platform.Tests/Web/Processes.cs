namespace Troveline.Platform.Tests.Web;

/// <summary>Live processes read from /proc: the children of a process by name, and the members of a process group
/// (a browser and its helpers).</summary>
public static class Processes
{
    public static List<int> Children(int parent, string name) => Where((_, comm, ppid, _) => ppid == parent && comm == name);

    /// <summary>The browsers this process started (each is forked from us and keeps its pid through its wrappers).</summary>
    public static List<int> Browsers() => Children(Environment.ProcessId, "chromium");

    public static List<int> Group(int leader) => Where((_, _, _, pgrp) => pgrp == leader);

    /// <summary>The arguments a live process was started with, its program first; empty once it is gone.</summary>
    public static string[] CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries); }
        catch (IOException) { return []; }
    }

    private static List<int> Where(Func<int, string, int, int, bool> match)
    {
        var list = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            // pid (comm) state ppid pgrp ...; comm may hold spaces and parentheses, so read around the last ')'.
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            if (fields[0] != "Z" && match(pid, stat[(open + 1)..close], int.Parse(fields[1]), int.Parse(fields[2]))) list.Add(pid);
        }
        return list;
    }
}
