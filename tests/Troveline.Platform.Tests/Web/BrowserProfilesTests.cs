/*
 * Checks which browser profile folders a cleanup pass deletes, and how a new one is protected and
 * stamped. Each test works in its own temporary root, removed by Dispose, and ownership is told by
 * a stamp file holding a pid and a second value. Folder forges stamped folders, while DeadPid
 * supplies the id of a process that has ended.
 */
using System.Diagnostics;
using Troveline.Platform.Web;

namespace Troveline.Platform.Tests.Web;

/// <summary>Profiles a killed run left in the temporary folder are removed; live ones and what is not ours stay.</summary>
public sealed class BrowserProfilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("profiles-test-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A null stamp leaves the owner file out altogether, which is a different case from one with
    /// unreadable content.
    /// </summary>
    private string Folder(string name, string? stamp)
    {
        var dir = Path.Combine(_root, BrowserProfiles.Prefix + name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Local State"), "{}");
        if (stamp != null) File.WriteAllText(Path.Combine(dir, "troveline-owner"), stamp);
        return dir;
    }

    private static int DeadPid()
    {
        // Waiting for the exit before returning is what makes the id that of an ended process.
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void Only_folders_whose_owner_is_gone_are_removed()
    {
        var live = BrowserProfiles.Create(_root);
        var dead = Folder("dead", DeadPid() + " 12345");
        var reused = Folder("reused", Environment.ProcessId + " 1"); // our pid, another process's start time
        var unstamped = Folder("unstamped", null);
        var garbage = Folder("garbage", "not a stamp");
        var outside = Directory.CreateTempSubdirectory("profiles-target-").FullName;
        // The stamp names an ended process, so a cleanup that followed the link would take this
        // folder for an abandoned one.
        File.WriteAllText(Path.Combine(outside, "troveline-owner"), DeadPid() + " 1");
        var link = Path.Combine(_root, BrowserProfiles.Prefix + "link");
        Directory.CreateSymbolicLink(link, outside);
        try
        {
            // The two are "dead" and "reused"; the link is not counted.
            Assert.Equal(2, BrowserProfiles.RemoveAbandoned(_root));

            Assert.True(Directory.Exists(live));
            Assert.False(Directory.Exists(dead));
            Assert.False(Directory.Exists(reused));
            Assert.True(Directory.Exists(unstamped));
            Assert.True(Directory.Exists(garbage));
            Assert.True(File.Exists(Path.Combine(outside, "troveline-owner")), "a link's target must never be touched");
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_new_profile_is_private_and_stamped_with_this_process()
    {
        var dir = BrowserProfiles.Create(_root);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(BrowserProfiles.Stamp(Environment.ProcessId), File.ReadAllText(Path.Combine(dir, "troveline-owner")));
        Assert.EndsWith("gone", BrowserProfiles.Stamp(DeadPid()));
    }
}
