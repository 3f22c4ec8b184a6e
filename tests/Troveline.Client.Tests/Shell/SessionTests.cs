/*
 * Checks what a session remembers between starts and how it looks up workspace roles. The tests
 * change one session and then load another from the same file, so whatever the second one sees
 * must have reached the disk without the test flushing anything.
 */
using Troveline.Client.Net;
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Shell;

public sealed class SessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-session-").FullName;
    /// <summary>
    /// Each call reads the file anew, which is how a restart is played.
    /// </summary>
    private Preferences Prefs() => new(Path.Combine(_dir, "prefs.json"));

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void First_launch_is_empty()
    {
        var s = Session.Load(Prefs());
        Assert.Equal(("", "", "", ""), (s.Token, s.Username, s.AccountId, s.LastWorkspace));
        Assert.False(s.SignedIn);
        Assert.Empty(s.Workspaces);
    }

    [Fact]
    public void Sign_out_keeps_the_name_for_the_next_start()
    {
        var s = Session.Load(Prefs());
        s.SignIn("tok", "ann", "a1");
        s.Workspaces.Add(new WorkspaceDto { id = "w1", role = "owner" });
        var list = s.Workspaces;
        Assert.Equal(("tok", true), (Session.Load(Prefs()).Token, Session.Load(Prefs()).SignedIn));

        s.SignOut();
        // The list is emptied in place, so code that holds a reference to it sees the workspaces
        // go as well.
        Assert.Same(list, s.Workspaces);
        Assert.Empty(list);
        var restarted = Session.Load(Prefs());
        // Signing out clears the token and leaves the name and account id stored.
        Assert.Equal(("", "ann", "a1"), (restarted.Token, restarted.Username, restarted.AccountId));
    }

    [Fact]
    public void Last_workspace_and_roles()
    {
        var s = Session.Load(Prefs());
        Assert.Null(s.RoleIn("w1"));
        s.Workspaces.Add(new WorkspaceDto { id = "w1", role = "owner" });
        // The two ids differ only in case and keep separate roles, so the lookup is
        // case-sensitive.
        s.Workspaces.Add(new WorkspaceDto { id = "W1", role = "member" });
        Assert.Equal(("owner", "member", null), (s.RoleIn("w1"), s.RoleIn("W1"), s.RoleIn("w2")));

        s.LastWorkspace = "w1";
        Assert.Equal("w1", Session.Load(Prefs()).LastWorkspace);
        // Null is accepted and reads back as an empty string.
        s.LastWorkspace = null!;
        Assert.Equal("", Session.Load(Prefs()).LastWorkspace);
    }
}
