using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Troveline.Platform.Device;

namespace Troveline.Platform.Web;

/// <summary>One headless Debian chromium driven over two pipes (--remote-debugging-pipe: it reads commands on its file
/// descriptor 3 and writes on 4), so it listens on no port at all, with a throw-away profile (mode 0700). It is
/// started so that it dies with this process: under <c>setpriv --pdeathsig KILL</c> (the kernel kills it when we
/// die, even by kill -9) and as the leader of its own process group, which <see cref="Kill"/> ends as a whole.
/// Every browser still running when the process exits normally is killed by pid.</summary>
internal sealed class ChromiumProcess
{
    private static readonly ConcurrentDictionary<int, ChromiumProcess> Live = new();
    private static readonly BlockingCollection<Action> Launches = new();
    private static int _exitHookSet;

    private readonly Process _process;

    private ChromiumProcess(Process process, string profile)
    {
        _process = process;
        Profile = profile;
    }

    public int Pid => _process.Id;
    public string Profile { get; }

    /// <summary>The DevTools connection over the browser's pipes.</summary>
    public CdpConnection Connection { get; private set; } = null!;

    public bool Exited => _process.HasExited;

    /// <summary>Pids of the browsers this process started and has not ended yet.</summary>
    public static IReadOnlyCollection<int> LivePids => Live.Keys.ToArray();

    /// <summary>The browser binary: Debian's real one, not its shell wrapper, so the pid we hold is the browser's.</summary>
    public static string? Binary =>
        File.Exists("/usr/lib/chromium/chromium") ? "/usr/lib/chromium/chromium"
        : File.Exists("/usr/bin/chromium") ? "/usr/bin/chromium"
        : null;

    public static bool Available => Binary != null;

    /// <summary>Starts a browser and waits until it answers on its pipe.</summary>
    public static async Task<ChromiumProcess> StartAsync(IReadOnlyList<string> flags, CancellationToken cancel)
    {
        var binary = Binary ?? throw new InvalidOperationException("No chromium found at /usr/lib/chromium/chromium or /usr/bin/chromium; install Debian's chromium package.");
        EnsureExitHook();
        var profile = BrowserProfiles.Create();
        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        // The parent-death signal is delivered when the forking *thread* ends, so every browser is forked from
        // one thread that lives as long as the process (see LaunchThread). Bash between (dash takes no descriptor above 9) moves the pipe ends it
        // inherits to descriptors 3 and 4, where the browser looks for them.
        var wrapper = new List<string>();
        if (File.Exists("/usr/bin/setpriv"))
        {
            psi.FileName = "/usr/bin/setpriv";
            wrapper.AddRange(["--pdeathsig", "KILL", "--", "/bin/bash"]);
        }
        else
        {
            Log.Warning("[web] setpriv is missing (util-linux): a browser may outlive a crash of the app");
            psi.FileName = "/bin/bash";
        }
        var pipes = BrowserPipes.Create();
        wrapper.AddRange(["-c", "r=$1 w=$2; shift 2; exec \"$@\" 3<&\"$r\" 4>&\"$w\"", "sh",
            pipes.ChildReadFd.ToString(System.Globalization.CultureInfo.InvariantCulture),
            pipes.ChildWriteFd.ToString(System.Globalization.CultureInfo.InvariantCulture), "/usr/bin/setsid", binary]);
        foreach (var a in wrapper) psi.ArgumentList.Add(a);
        // Crash reports and caches stay in the throw-away profile, not in the user's own browser folders.
        psi.Environment["XDG_CONFIG_HOME"] = profile;
        psi.Environment["XDG_CACHE_HOME"] = profile;
        foreach (var f in BaseFlags(profile)) psi.ArgumentList.Add(f);
        foreach (var f in flags) psi.ArgumentList.Add(f);
        psi.ArgumentList.Add("about:blank");

        Process process;
        try { process = await Launch(psi, pipes).ConfigureAwait(false); }
        catch
        {
            pipes.Dispose();
            try { Directory.Delete(profile, true); } catch (IOException) { }
            throw;
        }
        // Its chatter is of no use to anyone; drain it so a full pipe never blocks the browser.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browser = new ChromiumProcess(process, profile) { Connection = CdpConnection.Start(pipes.ToBrowser, pipes.FromBrowser) };
        Live[process.Id] = browser;
        try
        {
            await WaitUntilReady(browser, cancel).ConfigureAwait(false);
            return browser;
        }
        catch
        {
            await browser.Connection.DisposeAsync().ConfigureAwait(false);
            browser.Kill();
            throw;
        }
    }

    private static IEnumerable<string> BaseFlags(string profile)
    {
        yield return "--headless";
        // Chromium's sandbox cannot start as root; anyone else keeps it.
        if (IsRoot) yield return "--no-sandbox";
        yield return "--remote-debugging-pipe";
        yield return "--user-data-dir=" + profile;
        // The network is closed here, and a page view has no business calling home.
        foreach (var f in new[]
                 {
                     "--no-first-run", "--no-default-browser-check", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
                     "--disable-breakpad", "--disable-client-side-phishing-detection", "--disable-domain-reliability",
                     "--no-pings", "--metrics-recording-only", "--password-store=basic", "--use-mock-keychain",
                     "--disable-features=Translate,MediaRouter,OptimizationHints,AutofillServerCommunication,InterestFeedContentSuggestions",
                     "--deny-permission-prompts", "--hide-scrollbars", "--force-color-profile=srgb",
                 })
            yield return f;
    }

    public static bool IsRoot => geteuid() == 0;

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();

    private static async Task WaitUntilReady(ChromiumProcess browser, CancellationToken cancel)
    {
        var answer = browser.Connection.SendAsync("Browser.getVersion");
        try
        {
            await answer.WaitAsync(TimeSpan.FromSeconds(30), cancel).ConfigureAwait(false);
        }
        catch (CdpException) when (browser.Exited)
        {
            throw new InvalidOperationException("chromium exited at start with code " + browser._process.ExitCode + ".");
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("chromium did not answer on its DevTools pipe within 30 s.");
        }
    }

    /// <summary>Kills the browser's whole process group, reaps it and deletes its profile. Safe to call twice.</summary>
    public void Kill()
    {
        Live.TryRemove(Pid, out _);
        try
        {
            if (!_process.HasExited)
            {
                // The group id is the browser's pid (setsid); the renderers and helpers are in it.
                if (kill(-_process.Id, 9) != 0) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }
        _process.Dispose();
        try { Directory.Delete(Profile, true); }
        catch (IOException e) { Log.Warning("[web] profile not removed: " + e.Message); }
        catch (UnauthorizedAccessException e) { Log.Warning("[web] profile not removed: " + e.Message); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void EnsureExitHook()
    {
        if (Interlocked.Exchange(ref _exitHookSet, 1) == 1) return;
        // Once a run: what a killed run of ours left behind. Our own browsers are gone with their owner.
        BrowserProfiles.RemoveAbandoned();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var b in Live.Values) b.Kill();
        };
        var thread = new Thread(LaunchThread) { IsBackground = true, Name = "browser launcher" };
        thread.Start();
    }

    private static Task<Process> Launch(ProcessStartInfo psi, BrowserPipes pipes)
    {
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        Launches.Add(() =>
        {
            try
            {
                // The child's ends are inheritable only for the moment of the fork, and ours never are.
                pipes.LetChildInherit();
                try { done.SetResult(Process.Start(psi) ?? throw new InvalidOperationException("chromium did not start.")); }
                finally { pipes.CloseChildEnds(); }
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private static void LaunchThread()
    {
        foreach (var launch in Launches.GetConsumingEnumerable()) launch();
    }
}
