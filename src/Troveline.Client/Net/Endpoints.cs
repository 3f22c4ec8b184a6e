namespace Troveline.Client.Net;

/// <summary>Every path the app calls on the service. Ids are opaque and put into paths as they are; a fix
/// query is the text of <c>App.FixQuery</c>.</summary>
public static class Endpoints
{
    public const string Login = "/api/auth/login";
    public const string Register = "/api/auth/register";
    public const string Me = "/api/me";
    public const string Objects = "/api/objects";
    public const string MyObjects = "/api/me/objects";
    public const string ReviewQueue = "/api/review-queue";
    public const string Workspaces = "/api/workspaces";
    public const string JoinWorkspace = "/api/workspaces/join";

    /// <summary>GET, reply <see cref="NearbyResponse"/>.</summary>
    public static string Nearby(string fixQuery) => "/api/nearby?" + fixQuery;

    /// <summary>PATCH (appearance or visibility) and DELETE of a thing.</summary>
    public static string Object(string id) => "/api/objects/" + id;

    /// <summary>GET with the locker session header: list of <see cref="ItemDto"/>.</summary>
    public static string ObjectItems(string id, string fixQuery) => "/api/objects/" + id + "/items?" + fixQuery;

    /// <summary>POST multipart: add an item.</summary>
    public static string AddItem(string id) => "/api/objects/" + id + "/items";

    public static string Report(string id) => "/api/objects/" + id + "/report";

    /// <summary>POST fix and code, reply <see cref="OpenResponse"/>.</summary>
    public static string OpenLocker(string id) => "/api/lockers/" + id + "/open";

    /// <summary>PATCH code or othersCanAdd.</summary>
    public static string Locker(string id) => "/api/lockers/" + id;

    /// <summary>GET bytes; the locker session goes in the query because players and image loaders fetch it.</summary>
    public static string ItemContent(string id, string fixQuery, string session) => "/api/items/" + id + "/content?" + fixQuery + "&s=" + session;

    public static string Item(string id) => "/api/items/" + id;
    public static string ApproveItem(string id) => "/api/items/" + id + "/approve";
    public static string RejectItem(string id) => "/api/items/" + id + "/reject";

    /// <summary>POST fix, reply <see cref="BillboardView"/>.</summary>
    public static string ViewBillboard(string id) => "/api/billboards/" + id + "/view";

    /// <summary>PATCH submissionsOpen, renderMode or name.</summary>
    public static string Billboard(string id) => "/api/billboards/" + id;

    /// <summary>GET <see cref="LogResponse"/>, 50 events, older than <paramref name="beforeEventId"/> when given.</summary>
    public static string ObjectLog(string id, long? beforeEventId = null) =>
        "/api/me/objects/" + id + "/log?limit=50" + (beforeEventId is { } b ? "&before=" + b.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");

    public static string Invites(string workspaceId) => "/api/workspaces/" + workspaceId + "/invites";
    public static string Leave(string workspaceId) => "/api/workspaces/" + workspaceId + "/leave";
    public static string Members(string workspaceId) => "/api/workspaces/" + workspaceId + "/members";
    public static string Transfer(string workspaceId) => "/api/workspaces/" + workspaceId + "/transfer";
    public static string Member(string workspaceId, string accountId) => "/api/workspaces/" + workspaceId + "/members/" + accountId;
    public static string Usage(string workspaceId) => "/api/workspaces/" + workspaceId + "/usage";
    public static string WorkspaceObjects(string workspaceId) => "/api/workspaces/" + workspaceId + "/objects";
    public static string WorkspaceObjectItems(string workspaceId, string objectId) => "/api/workspaces/" + workspaceId + "/objects/" + objectId + "/items";
}
