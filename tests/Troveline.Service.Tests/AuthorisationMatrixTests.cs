/*
 * Runs every pairing of three visibilities and five viewers through the calls on one locker:
 * nearby, open, patch, log, report and delete. Each row of Cases holds the expected answers, and
 * the single test builds the scene anew for it, so the rows do not affect each other. Calls that
 * depend on seeing the locker follow one flag, while patch, delete and log have their own expected
 * codes, because creators and workspace owners keep some rights over things they cannot see.
 */
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>Visibility x who is asking, over every call on a thing. What one may not see must look
/// exactly like a thing that does not exist.</summary>
public class AuthorisationMatrixTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public AuthorisationMatrixTests(ServiceFixture f) => _f = f;

    // visibility, viewer, sees (nearby + open), patch look, delete, read log
    public static TheoryData<string, string, bool, int, int, int> Cases() => new()
    {
        { "workspace", "creator", true, 204, 204, 200 },
        { "workspace", "owner", true, 403, 204, 404 },
        { "workspace", "member", true, 403, 403, 404 },
        { "workspace", "outsider", false, 404, 404, 404 },
        { "workspace", "former", false, 403, 204, 200 },
        { "personal", "creator", true, 204, 204, 200 },
        { "personal", "owner", false, 403, 204, 404 },
        { "personal", "member", false, 404, 404, 404 },
        { "personal", "outsider", false, 404, 404, 404 },
        { "personal", "former", false, 403, 204, 200 },
        { "public", "creator", true, 204, 204, 200 },
        { "public", "owner", true, 403, 204, 404 },
        { "public", "member", true, 403, 403, 404 },
        { "public", "outsider", true, 403, 403, 404 },
        { "public", "former", true, 403, 204, 200 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Who_may_do_what(string visibility, string viewer, bool sees, int patch, int delete, int log)
    {
        var owner = await _f.User("owner");
        var creator = await _f.User("creator");
        var member = await _f.User("member");
        var outsider = await _f.User("outsider");
        var ws = await World.Workspace(owner);
        // The outsider is left out on purpose, as the viewer with no tie to the workspace.
        await World.Join(owner, ws, creator, member);
        ((Storage.IWorkspaceStore)_f.Service.Services.GetService(typeof(Storage.IWorkspaceStore))!).SetPublicAllowed(ws, true);

        var (lat, lon) = ServiceFixture.At(6, 45);
        // A public locker is made in two steps: the creator places it for the workspace, then the
        // owner opens it to the public, which the workspace was allowed to do above.
        var id = await World.Place(creator, ws, lat, lon, visibility: visibility == "public" ? "workspace" : visibility, code: "2468");
        if (visibility == "public") (await owner.Patch($"/api/objects/{id}", new { visibility = "public" })).Ok();
        // Leaving comes after placing, so the former member is still the locker's creator. In the
        // workspace row they no longer see it and may not patch it (403), yet can still delete it
        // (204) and read its log (200).
        if (viewer == "former") (await creator.Post($"/api/workspaces/{ws}/leave")).Ok();
        var who = viewer switch { "creator" or "former" => creator, "owner" => owner, "member" => member, _ => outsider };
        _f.Clock.Advance(TimeSpan.FromMinutes(11));

        // Asks from the locker's own position, so distance cannot be the reason it is missing from
        // the list.
        var listed = (await who.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok()["objects"].EnumerateArray()
            .Any(o => o.GetProperty("id").GetString() == id);
        Assert.Equal(sees, listed);

        // The code is the right one, so the answer turns on visibility alone.
        var open = await who.Post($"/api/lockers/{id}/open", World.Open(lat, lon, "2468"));
        if (sees) open.Ok();
        else open.Fails(404, "not_found");

        var look = new { appearance = new { shape = "crate", size = "s", finish = "wood_dark", color = "brown", trim = "black", hinge = "left" } };
        var patched = await who.Patch($"/api/objects/{id}", look);
        Assert.Equal(patch, patched.Code);
        // The error code is checked as well as the status, so a hidden locker gives the same
        // not_found answer as one that does not exist.
        if (patch == 404) patched.Fails(404, "not_found");

        var logged = await who.Get($"/api/me/objects/{id}/log?limit=50");
        Assert.Equal(log, logged.Code);

        var report = await who.Post($"/api/objects/{id}/report", new { reason = "other", note = "" });
        if (sees) report.Ok();
        else report.Fails(404, "not_found");

        // Has to be the last call: where it succeeds the locker is gone, and the earlier checks
        // would find nothing.
        var removed = await who.Delete($"/api/objects/{id}");
        Assert.Equal(delete, removed.Code);
        if (delete == 404) removed.Fails(404, "not_found");
        if (delete == 403) removed.Fails(403, "not_allowed");
    }
}
