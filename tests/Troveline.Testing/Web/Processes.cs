namespace Troveline.Testing.Web;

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

    /// <summary>The TCP sockets (IPv4 and IPv6) in the listening state that any of the processes holds open, as
    /// "address:port" in the kernel's hex notation: matched by inode between /proc/net/tcp{,6} and each process's fds.</summary>
    public static List<string> ListeningTcp(IEnumerable<int> pids)
    {
        var listening = new Dictionary<string, string>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            // sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid timeout inode ...
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 9 && f[3] == "0A") listening[f[9]] = f[1];
            }
        }
        var found = new List<string>();
        foreach (var pid in pids)
        {
            string[] fds;
            try { fds = Directory.GetFiles($"/proc/{pid}/fd"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var fd in fds)
            {
                string? target;
                try { target = new FileInfo(fd).LinkTarget; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)
                    && listening.TryGetValue(target[8..^1], out var address))
                    found.Add($"pid {pid} listens on {address}");
            }
        }
        return found;
    }

    /// <summary>The value of a --NAME=VALUE argument of a running process, or null.</summary>
    public static string? Argument(int pid, string name)
    {
        var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
        return args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];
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
