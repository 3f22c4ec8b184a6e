using System.Diagnostics;

namespace Troveline.Service.Tests;

/// <summary>The service program's own command line, run as the operator would.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Troveline.Service.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the service program did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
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
