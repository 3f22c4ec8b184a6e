/*
 * Sets up what a test needs by calling the service as a given account, so the server's own rules
 * apply to the set-up too. Workspace, Join and Place check their replies with Ok, so a failed
 * set-up stops the test at once. Body, Fix and Open only build request objects and send nothing. A
 * test calls Workspace first, then Join for further members, and passes the returned id to Place.
 */
namespace Troveline.Service.Tests.Support;

/// <summary>Builds workspaces, members and things through the public API.</summary>
public static class World
{
    public static async Task<string> Workspace(Api owner, string name = "Crew")
    {
        var r = (await owner.Post("/api/workspaces", new { name })).Ok();
        return r["id"].GetString()!;
    }

    /// <summary>
    /// The first argument must be the workspace's owner, since others are refused an invite.
    /// Members join one after another, in the order given.
    /// </summary>
    public static async Task Join(Api owner, string workspaceId, params Api[] members)
    {
        foreach (var m in members)
        {
            // A new invite for each member keeps the limit of ten uses per invite from capping the
            // list.
            var code = (await owner.Post($"/api/workspaces/{workspaceId}/invites")).Ok()["code"].GetString();
            (await m.Post("/api/workspaces/join", new { code })).Ok();
        }
    }

    /// <summary>Places a thing at lat/lon with a 5 m fix; returns its id.</summary>
    public static async Task<string> Place(Api who, string workspaceId, double lat, double lon, string type = "locker",
        string visibility = "workspace", string code = "1234", string locationMode = "saved", string name = "Thing", bool othersCanAdd = false)
    {
        var r = await who.Post("/api/objects", Body(workspaceId, lat, lon, type, visibility, code, locationMode, name, othersCanAdd));
        return r.Ok()["id"].GetString()!;
    }

    /// <summary>
    /// Any type other than "locker" takes the billboard shape, where code and othersCanAdd are
    /// ignored. Property names go out exactly as written here, so renaming one changes the request.
    /// </summary>
    public static object Body(string workspaceId, double lat, double lon, string type = "locker", string visibility = "workspace",
        string code = "1234", string locationMode = "saved", string name = "Thing", bool othersCanAdd = false, double acc = 5, bool mock = false) =>
        type == "locker"
            ? new { lat, lon, accuracyM = acc, mock, workspaceId, type, name, heightM = 0.4, gpsAltM = 520.0, locationMode, visibility,
                    appearance = new { shape = "safe", size = "m", finish = "metal", color = "red", trim = "black", hinge = "left" },
                    locker = new { code, othersCanAdd } }
            : new { lat, lon, accuracyM = acc, mock, workspaceId, type, name, heightM = 0.0, gpsAltM = 520.0, locationMode, visibility,
                    appearance = new { size = "l" }, billboard = new { submissionsOpen = true } };

    public static object Fix(double lat, double lon, double acc = 5, bool mock = false) => new { lat, lon, accuracyM = acc, mock };

    public static object Open(double lat, double lon, string code, double acc = 5, bool mock = false) =>
        new { lat, lon, accuracyM = acc, mock, code };
}
