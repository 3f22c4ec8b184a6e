/*
 * Sends content requests over HTTP as callers of different standing and checks the status and
 * error code each one gets. Every row of Matrix names a call and a caller; the theory seeds new
 * users, a workspace and things for that row, sends the one matching request, and then reads the
 * item store to see that nothing changed. The last test covers the opposite case, a public
 * billboard that an outsider may view. The host is shared through the class fixture, so tests keep
 * apart by seeding their own data.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Content;

/// <summary>Who gets what from the content calls: nobody outside learns that a thing or item exists.</summary>
public sealed class ContentAccessTests(SharedContentHost fixture) : IClassFixture<SharedContentHost>
{
    private readonly ContentHost _h = fixture.Host;

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// The default position is the one where ContentHost puts its things, so a refusal in these
    /// tests does not come from distance. The JSON body names the accuracy accuracyM, while the
    /// query form of a fix calls it acc.
    /// </summary>
    private static string FixJson(double lat = ContentHost.Lat) =>
        JsonSerializer.Serialize(new { lat, lon = ContentHost.Lon, accuracyM = 5, mock = false });

    /// <summary>
    /// The same call gives a stranger 404 and a member 403: approving answers not_found to the
    /// first and owner_only to the second. An unknown id also gives not_found, so a stranger cannot
    /// tell a hidden item from a missing one.
    /// </summary>
    public static TheoryData<string, string, int, string> Matrix => new()
    {
        // call, caller, status, code
        { "approve", "stranger", 404, "not_found" },
        { "approve", "member", 403, "owner_only" },
        { "approve", "unknown id", 404, "not_found" },
        { "reject", "member", 403, "owner_only" },
        { "reload", "stranger", 404, "not_found" },
        { "reload", "unknown id", 404, "not_found" },
        { "reload billboard", "owner", 404, "not_found" },
        { "upload", "unknown id", 404, "not_found" },
        { "view", "no token", 401, "unauthorized" },
        { "view personal", "member", 404, "not_found" },
        { "patch", "stranger", 404, "not_found" },
        { "patch", "unknown id", 404, "not_found" },
        { "delete pending", "stranger", 404, "not_found" },
        { "delete pending", "other member", 403, "not_allowed" },
        { "view huge body", "owner", 413, "too_large" },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public async Task Calls_answer_only_those_who_may_know(string call, string caller, int status, string code)
    {
        // Random suffixes keep the names distinct, because all rows run against the same service
        // and its accounts.
        var owner = _h.User("o" + Guid.NewGuid().ToString("N")[..8]);
        var member = _h.User("m" + Guid.NewGuid().ToString("N")[..8]);
        var other = _h.User("x" + Guid.NewGuid().ToString("N")[..8]);
        var stranger = _h.User("s" + Guid.NewGuid().ToString("N")[..8]);
        var ws = _h.Workspace(owner, 0, member, other);
        var board = _h.Thing(ws, owner, "billboard", submissionsOpen: true);
        var personal = _h.Thing(ws, owner, "billboard", visibility: "personal");
        var locker = _h.Thing(ws, owner);
        // A member's submission to a billboard with open submissions waits for approval, which
        // gives the approve, reject and delete calls something to act on. No locker session is
        // passed for a billboard.
        var pending = await _h.AddAsync(board, member, null, new() { ["text"] = "please" });

        // Both "owner" and "unknown id" fall through to the owner, so a 404 for an unknown id is
        // caused by the id and not by the caller's rights.
        var who = caller switch { "stranger" => stranger, "member" => member, "other member" => other, "no token" => null, _ => owner };
        var missing = caller == "unknown id";
        // A switch expression evaluates just the matching arm, so one request is sent per row. The
        // stranger's reload carries a session for the locker, which leaves missing membership as
        // the reason for its 404.
        using var r = call switch
        {
            "approve" => await _h.SendAsync(HttpMethod.Post, $"/api/items/{(missing ? "nope" : pending)}/approve", who, body: Json("{}")),
            "reject" => await _h.SendAsync(HttpMethod.Post, $"/api/items/{pending}/reject", who, body: Json("{}")),
            "reload" => await _h.SendAsync(HttpMethod.Get, $"/api/objects/{(missing ? "nope" : locker)}/items?{ContentHost.FixQuery()}",
                who, _h.Session(locker, who!)),
            "reload billboard" => await _h.SendAsync(HttpMethod.Get, $"/api/objects/{board}/items?{ContentHost.FixQuery()}", who),
            "upload" => await _h.UploadAsync("nope", who!, null, new() { ["text"] = "x" }),
            "view" => await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", who, body: Json(FixJson())),
            "view personal" => await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{personal}/view", who, body: Json(FixJson())),
            "view huge body" => await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", who,
                body: Json("{\"pad\":\"" + new string('x', 70_000) + "\"}")),
            "patch" => await _h.SendAsync(HttpMethod.Patch, $"/api/billboards/{(missing ? "nope" : board)}", who, body: Json("{\"name\":\"x\"}")),
            "delete pending" => await _h.SendAsync(HttpMethod.Delete, $"/api/items/{pending}", who),
            _ => throw new ArgumentException(call),
        };
        await ContentHost.ExpectErrorAsync(r, status, code);
        // Holds for all rows: a refused approve, reject or delete must leave the submission
        // waiting.
        Assert.True(_h.Get<IItemStore>().Get(pending)!.IsPending);
    }

    [Fact]
    public async Task Outsiders_see_a_public_billboard_but_cannot_add_to_it()
    {
        var owner = _h.User("o" + Guid.NewGuid().ToString("N")[..8]);
        var visitor = _h.User("v" + Guid.NewGuid().ToString("N")[..8]);
        // The workspace has no members besides its owner, and submissions are open, so canSubmit
        // being false below follows from the visitor's standing and not from a closed board.
        var board = _h.Thing(_h.Workspace(owner), owner, "billboard", visibility: "public", submissionsOpen: true);
        using var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", visitor, body: Json(FixJson()));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var v = await ContentHost.JsonAsync(r);
        // GetProperty throws when the name is absent, so role must be present and hold a JSON
        // null.
        Assert.Equal(JsonValueKind.Null, v.GetProperty("role").ValueKind);
        Assert.False(v.GetProperty("canPublish").GetBoolean());
        Assert.False(v.GetProperty("canSubmit").GetBoolean());
        Assert.False(v.GetProperty("mine").GetBoolean());
        Assert.StartsWith("/api/pages/billboards/", v.GetProperty("pageUrl").GetString());
    }
}
