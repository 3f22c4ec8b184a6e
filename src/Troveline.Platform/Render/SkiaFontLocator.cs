using System.Diagnostics;
using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>Finds the UI font (DejaVu Sans, regular and bold): a folder named by the setting or TROVELINE_FONT_DIR
/// first, then Debian's usual path, then fontconfig. The window and the headless host use the same files, so text
/// measures the same in both.</summary>
internal static class SkiaFontLocator
{
    public const string Family = "DejaVu Sans";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string EnvVar = "TROVELINE_FONT_DIR";
    private const string DebianDir = "/usr/share/fonts/truetype/dejavu";

    /// <summary>Regular and bold typefaces; throws <see cref="InvalidOperationException"/> naming what to install.</summary>
    public static (SKTypeface Regular, SKTypeface Bold) Locate(string? fontDir)
    {
        var dir = string.IsNullOrWhiteSpace(fontDir) ? Environment.GetEnvironmentVariable(EnvVar) : fontDir;
        if (!string.IsNullOrWhiteSpace(dir))
        {
            var found = FromDir(dir);
            if (found != null) return found.Value;
            throw new InvalidOperationException(
                $"The UI font is missing: {Path.Combine(dir, RegularFile)} and {Path.Combine(dir, BoldFile)} must both exist " +
                $"(folder from {(string.IsNullOrWhiteSpace(fontDir) ? EnvVar : "the font directory setting")}). " +
                $"Point it at a folder with the {Family} files, or unset it and install the Debian package fonts-dejavu-core.");
        }

        // Debian's own files first: asking fontconfig costs two fc-match processes (some 20 ms) at every start.
        var debian = FromDir(DebianDir);
        if (debian != null) return debian.Value;
        var fc = FromFontconfig();
        if (fc != null) return fc.Value;
        throw new InvalidOperationException(
            $"The UI font {Family} (regular and bold) was not found. Install the Debian package fonts-dejavu-core " +
            $"(apt-get install fonts-dejavu-core) or set {EnvVar} to a folder holding {RegularFile} and {BoldFile}.");
    }

    private static (SKTypeface, SKTypeface)? FromDir(string dir)
    {
        var r = Path.Combine(dir, RegularFile);
        var b = Path.Combine(dir, BoldFile);
        // Both files must exist before either is loaded, so a folder with the regular face alone
        // is a miss.
        if (!File.Exists(r) || !File.Exists(b)) return null;
        var tr = SKTypeface.FromFile(r);
        var tb = SKTypeface.FromFile(b);
        if (tr == null || tb == null) return null;
        return (tr, tb);
    }

    private static (SKTypeface, SKTypeface)? FromFontconfig()
    {
        var r = Match(Family);
        var b = Match(Family + ":bold");
        // One path for both weights would load the same face twice, so it is a miss too.
        if (r == null || b == null || r == b) return null;
        var tr = SKTypeface.FromFile(r);
        var tb = SKTypeface.FromFile(b);
        if (tr == null || tb == null) return null;
        return (tr, tb);
    }

    // fc-match always answers with some font; only accept it when it really is the family asked for.
    private static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}|%{style}|%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Output is drained before the wait, since a child blocked on a full pipe would not
            // exit.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            var parts = output.Split('|');
            // The family field can list several names separated by commas, and one must equal
            // Family exactly: "DejaVu Sans Mono" fails. Empty output splits into one part and
            // fails the length test.
            if (parts.Length < 3 || !parts[0].Split(',').Contains(Family)) return null;
            bool wantBold = pattern.EndsWith(":bold", StringComparison.Ordinal);
            bool isBold = parts[1].Contains("Bold", StringComparison.OrdinalIgnoreCase);
            // The style must agree with the weight asked for: "Bold" answers only the bold
            // pattern, and "Bold Oblique" answers neither.
            if (wantBold != isBold || parts[1].Contains("Oblique", StringComparison.OrdinalIgnoreCase)) return null;
            return File.Exists(parts[2]) ? parts[2] : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig tools installed
        }
    }
}
