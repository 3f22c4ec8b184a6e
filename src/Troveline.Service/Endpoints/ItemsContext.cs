using Microsoft.AspNetCore.Http;
using Troveline.Service.Auth;
using Troveline.Service.Files;
using Troveline.Service.Http;
using Troveline.Service.Lockers;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>What the item, billboard, page and moderation handlers share: the stores, the clock, the
/// location gate, and the lookups that turn an id into a thing the caller may see.</summary>
public sealed class ItemsContext
{
    /// <summary>How long a billboard viewing token and its page and media addresses work.</summary>
    public static readonly TimeSpan ViewLife = TimeSpan.FromMinutes(10);

    /// <summary>How long a review preview address works; the reviewer may read the queue for a while.</summary>
    public static readonly TimeSpan ReviewLife = TimeSpan.FromHours(1);

    public ItemsContext(IObjectStore objects, IWorkspaceStore workspaces, IItemStore items, ISessionStore sessions,
        IAccessLogStore log, ISettingsStore settings, ILockerInventory inventory, LocationGate gate, IContentFiles files,
        TimeProvider time)
    {
        Objects = objects;
        Workspaces = workspaces;
        Items = items;
        Sessions = sessions;
        Log = log;
        Settings = settings;
        Inventory = inventory;
        Gate = gate;
        Files = files;
        Time = time;
    }

    public IObjectStore Objects { get; }
    public IWorkspaceStore Workspaces { get; }
    public IItemStore Items { get; }
    public ISessionStore Sessions { get; }
    public IAccessLogStore Log { get; }
    public ISettingsStore Settings { get; }
    public ILockerInventory Inventory { get; }
    public LocationGate Gate { get; }
    public IContentFiles Files { get; }
    public TimeProvider Time { get; }

    public long Now => Time.Ms();

    public async Task<bool> RawHtmlOn() => await Settings.GetAsync("raw_html") != "off";

    /// <summary>The thing with the caller's role in its workspace; 404 when it is unknown, removed, of another
    /// type, or not the caller's to see, so nothing tells a hidden thing from a missing one.</summary>
    public async Task<(ObjectRow Thing, string? Role)> VisibleThing(string id, AccountRow me, string? type = null) =>
        await ThingLookup.RequireVisible(Objects, Workspaces, id, me.Id, type);

    /// <summary>An item that is live or pending, in a live thing; 404 otherwise.</summary>
    public async Task<(ItemRow Item, ObjectRow Thing)> CurrentItem(string id)
    {
        var item = await Items.GetAsync(id);
        if (item is null || !(item.IsLive || item.IsPending)) throw ApiError.NotFound();
        var thing = await Objects.GetAsync(item.ObjectId);
        if (thing is null || thing.IsRemoved) throw ApiError.NotFound();
        return (item, thing);
    }

    /// <summary>Accepts the fix (see <see cref="LocationGate.Accept"/>) and checks that it is close enough to
    /// the thing to open or view it; throws the refusal, whose code names the reason.</summary>
    public async Task RequireAt(ObjectRow thing, string accountId, Fix fix)
    {
        await Gate.Accept(accountId, fix);
        var d = Geo.DistanceM(fix.Lat, fix.Lon, thing.Lat, thing.Lon);
        if (!Reach.CanEngage(d, fix.AccuracyM)) throw Reach.TooFar(d, thing.IsHidden);
    }

    /// <summary>The open locker session sent with a request, or "no_session".</summary>
    public async Task<SessionRow> RequireLockerSession(string? token, string lockerId, string? accountId)
    {
        var s = string.IsNullOrEmpty(token) || token.Length > 512 ? null : await Sessions.FindAsync("locker", Secrets.Hash(token), Now);
        if (s is null || s.ObjectId != lockerId || (accountId is not null && s.AccountId != accountId))
            throw new ApiError(403, "no_session", "The locker closed. Enter the code again.");
        return s;
    }

    public async Task LogFailure(string objectId, string action, string code, ItemRow? item = null) =>
        await Log.WriteAsync(new LogEventRow(0, objectId, Now, action, code, code, item?.Id, item?.Name));

    public async Task LogSuccess(string objectId, string action, string? reason = null, ItemRow? item = null) =>
        await Log.WriteAsync(new LogEventRow(0, objectId, Now, action, "success", reason, item?.Id, item?.Name));

    /// <summary>Issues a page capability (stored only as its hash) and returns the token.</summary>
    public async Task<(string Token, DateTimeOffset Expires)> IssueToken(string kind, string objectId, string? itemId, string accountId, TimeSpan life)
    {
        var token = Secrets.NewToken();
        var now = Now;
        var until = now + (long)life.TotalMilliseconds;
        await Sessions.CreateAsync(new SessionRow(Secrets.Hash(token), kind, objectId, itemId, accountId, now, until));
        return (token, Clock.At(until));
    }

    /// <summary>Whether the holder of a viewing or review token still has the right it was issued for: a
    /// viewer may still see the thing, a reviewer still owns its workspace. Checked on every use, so leaving,
    /// removal or a handover ends the addresses at once.</summary>
    public async Task<bool> HolderStillAllowed(SessionRow session, ObjectRow thing)
    {
        var role = await Workspaces.RoleOfAsync(thing.WorkspaceId, session.AccountId);
        return session.Kind == "review" ? role == "owner" : Visibility.CanSee(thing, session.AccountId, role);
    }

    public async Task<SessionRow?> FindToken(string kind, string? token) =>
        string.IsNullOrEmpty(token) || token.Length > 512 ? null : await Sessions.FindAsync(kind, Secrets.Hash(token), Now);
}
