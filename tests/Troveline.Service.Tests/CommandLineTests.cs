/*
 * Runs the service as a separate process and checks its exit code and what it prints on each
 * stream. Commands that must end go through Run, which fails the test if the process has not
 * exited within two minutes. The one start that is meant to stay up is launched directly, so that
 * its output can be read while it runs, and is killed before the temporary folder is deleted.
 */
using System.Diagnostics;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>The service program's own command line, run as the operator would.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) =>
        ServiceProgram.Run(TimeSpan.FromMinutes(2), args) ?? throw new Xunit.Sdk.XunitException("the service program did not exit");

    [Fact]
    public void Plain_http_on_every_interface_refuses_to_start_in_one_line_unless_asked_for_and_then_says_where_it_listens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tl-cli-http-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = Run("--data", dir, "--no-demo", "--urls", "http://0.0.0.0:0");
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("http://0.0.0.0:0", line);
            Assert.Contains("--insecure-http", line);
            (code, _, stderr) = Run("--data", dir, "--no-demo", "--urls", "http://[::]:0;http://localhost:0");
            Assert.Equal(1, code);
            Assert.Contains("http://[::]:0", stderr);
            Assert.DoesNotContain("localhost", stderr);

            // Asked for: it starts, names the real wildcard address and port, and warns.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Troveline.Service.dll"), "--data", dir, "--no-demo",
                         "--urls", "http://0.0.0.0:0", "--insecure-http" }.Concat(TestStores.Arguments(dir)))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = new System.Text.StringBuilder();
            // Error lines arrive on another thread while the test polls, so both this handler and
            // ErrText lock the builder. Reading continuously also keeps the child from blocking on
            // a full pipe.
            p.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            try
            {
                var started = "";
                // Ends at the first line containing "listening on", or at null when the child
                // closes its output. In the second case started holds the last line read, and the
                // match below fails showing it.
                while (p.StandardOutput.ReadLine() is { } output && !(started = output).Contains("listening on", StringComparison.Ordinal)) { }
                // The pattern wants a port that does not begin with 0, so echoing the requested
                // port 0 would fail.
                Assert.Matches(@"^Troveline service listening on http://0\.0\.0\.0:[1-9][0-9]* \(", started);
                // The warning comes on the other stream and may arrive after the listening line,
                // hence the wait of up to 20 seconds.
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(20) && !ErrText().Contains("WARNING")) Thread.Sleep(20);
                Assert.Contains("WARNING: plain http on http://0.0.0.0:", ErrText());
            }
            finally
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            string ErrText() { lock (err) return err.ToString(); }
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException and so is ignored too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--help", "usage: troveline service [--data DIR] [--")]
    [InlineData("admin --help", "usage: troveline service [--data DIR] [--db URL] [--files URL] [--place-key FILE] admin COMMAND")]
    public void Help_is_the_help_of_what_it_follows(string args, string firstLine)
    {
        var (code, stdout, _) = Run(args.Split(' '));
        Assert.Equal(0, code);
        Assert.StartsWith(firstLine, stdout);
    }
}
