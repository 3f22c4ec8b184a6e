/*
 * Asks the desktop's xdg tools whether a scheme has a handler, and hands addresses to them.
 * HasHandler queries xdg-mime and waits up to two seconds for the answer; Open starts xdg-open and
 * waits at most 300 ms for an early failure. Both block the caller meanwhile, and a tool that is
 * not installed gives false, not an exception.
 */
using System.Diagnostics;

namespace Troveline.Platform.Device;

/// <summary>Opens addresses with xdg-open. The address is passed as one argument, never through a shell.</summary>
public sealed class XdgBrowser : IBrowser
{
    private static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(2);

    public bool HasHandler(string scheme)
    {
        // The scheme becomes part of a MIME type name, so other characters are refused: "geo"
        // passes, "geo:" and an empty scheme give false.
        if (string.IsNullOrEmpty(scheme) || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
            return false;
        // Web schemes are taken as handled without starting a process.
        if (scheme is "http" or "https") return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-mime") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("query");
            psi.ArgumentList.Add("default");
            psi.ArgumentList.Add("x-scheme-handler/" + scheme);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // Reading starts before the wait, because a full pipe would keep xdg-mime from
            // exiting.
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(QueryTimeout)) { TryKill(p); return false; }
            // xdg-mime prints the default handler's desktop file; blank output means none, even
            // with exit code 0.
            return p.ExitCode == 0 && output.Result.Trim().Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public bool Open(string address)
    {
        // xdg-open would take a leading '-' as an option.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || address.StartsWith('-'))
        {
            Log.Warning("browser: not an absolute address: " + address);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.OriginalString);
            var p = Process.Start(psi);
            if (p == null)
            {
                Log.Warning("browser: xdg-open did not start for " + address);
                return false;
            }
            // xdg-open returns at once with an error when nothing handles the address; otherwise it may stay
            // with the launched program, so we neither wait long nor leave its pipes full.
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            // Still running after 300 ms counts as opened, so a later failure is not reported.
            if (p.WaitForExit(TimeSpan.FromMilliseconds(300)) && p.ExitCode != 0)
            {
                Log.Warning($"browser: xdg-open failed ({p.ExitCode}) for {address}: {err.Result.Trim()}");
                p.Dispose();
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("browser: could not run xdg-open for " + address + ": " + e.Message);
            return false;
        }
    }

    private static void TryKill(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { }
    }
}
