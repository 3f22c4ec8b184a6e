/*
 * Gives the stores, the content files, the retention job and the locker inventory blocking twins
 * of their asynchronous calls, so that test code can use them without await. Each extension method
 * passes its arguments to the matching Async method, holds the calling thread until that finishes,
 * and hands back the result unchanged. It keeps no state and decides nothing itself: checks,
 * transactions and the meaning of a null or false stay with the store. The namespace is the
 * stores' own rather than the test library's, so a test that imports it gets these methods with
 * it.
 */
using Troveline.Service.Files;

namespace Troveline.Service.Storage;

/// <summary>The stores' calls as the tests wrote them before the stores became asynchronous: a test sets up and
/// reads back rows in straight lines, and waiting for each call there costs nothing.</summary>
public static class SyncStoreCalls
{
    /// <summary>
    /// GetAwaiter().GetResult() rethrows the store's own exception, where Wait() or Result would
    /// wrap it in an AggregateException; a test can therefore assert on the exact exception type.
    /// The same holds for the other calls here. The thread is held meanwhile, so don't call these
    /// from a single-threaded synchronization context that the store's continuations would need.
    /// </summary>
    public static long Write(this IAccessLogStore s, LogEventRow e) => s.WriteAsync(e).GetAwaiter().GetResult();

    public static IReadOnlyList<LogEventRow> Page(this IAccessLogStore s, string objectId, long? before, int limit) => s.PageAsync(objectId, before, limit).GetAwaiter().GetResult();

    /// <summary>
    /// A refusal comes back as false, so a set-up line that ignores the result carries on without
    /// the account.
    /// </summary>
    public static bool TryCreate(this IAccountStore s, AccountRow account) => s.TryCreateAsync(account).GetAwaiter().GetResult();

    public static AccountRow? FindByName(this IAccountStore s, string username) => s.FindByNameAsync(username).GetAwaiter().GetResult();

    /// <summary>
    /// Several stores share the name Get, and the compiler picks by the static type of the
    /// receiver. A variable whose type implements two of these interfaces would make the call
    /// ambiguous and needs a cast.
    /// </summary>
    public static AccountRow? Get(this IAccountStore s, string id) => s.GetAsync(id).GetAwaiter().GetResult();

    public static bool Any(this IAccountStore s) => s.AnyAsync().GetAwaiter().GetResult();

    /// <summary>
    /// Both times are plain numbers supplied by the caller, and no clock is read here. Swapping
    /// createdAt with expiresAt, or the hash with the account id, still compiles, so keep the
    /// order. The now given to FindByToken must be in the same unit.
    /// </summary>
    public static void AddToken(this IAccountStore s, string tokenHash, string accountId, long createdAt, long expiresAt) => s.AddTokenAsync(tokenHash, accountId, createdAt, expiresAt).GetAwaiter().GetResult();

    public static AccountRow? FindByToken(this IAccountStore s, string tokenHash, long now) => s.FindByTokenAsync(tokenHash, now).GetAwaiter().GetResult();

    public static void SetDisabled(this IAccountStore s, string accountId, bool disabled) => s.SetDisabledAsync(accountId, disabled).GetAwaiter().GetResult();

    public static int PruneTokens(this IAccountStore s, long now) => s.PruneTokensAsync(now).GetAwaiter().GetResult();

    /// <summary>
    /// The rows travel in one call, so the check for emptiness and the inserts are both the store's
    /// work; splitting this into separate calls here would lose that.
    /// </summary>
    public static bool SeedIfEmpty(this IDemoSeedStore s, AccountRow account, WorkspaceRow workspace, IReadOnlyList<ObjectRow> things, IReadOnlyList<ItemRow> items) => s.SeedIfEmptyAsync(account, workspace, things, items).GetAwaiter().GetResult();

    public static FixRecord? Get(this IFixStore s, string accountId) => s.GetAsync(accountId).GetAwaiter().GetResult();

    public static void Save(this IFixStore s, FixRecord record) => s.SaveAsync(record).GetAwaiter().GetResult();

    public static ItemRow? Get(this IItemStore s, string id) => s.GetAsync(id).GetAwaiter().GetResult();

    public static IReadOnlyList<ItemRow> Live(this IItemStore s, string objectId) => s.LiveAsync(objectId).GetAwaiter().GetResult();

    public static IReadOnlyList<ItemRow> LiveAndPending(this IItemStore s, string objectId) => s.LiveAndPendingAsync(objectId).GetAwaiter().GetResult();

    /// <summary>
    /// The callback stays a Func&lt;Task&gt;, because the store awaits it as part of its own work
    /// while the test's thread is blocked here. Leaving it out passes null on explicitly.
    /// </summary>
    public static ItemAddOutcome Add(this IItemStore s, ItemRow item, string logAction, Func<Task>? inTransaction = null) => s.AddAsync(item, logAction, inTransaction).GetAwaiter().GetResult();

    public static bool Remove(this IItemStore s, string itemId, string removedBy, long now) => s.RemoveAsync(itemId, removedBy, now).GetAwaiter().GetResult();

    public static ItemDecision Decide(this IItemStore s, string itemId, bool approve, long now) => s.DecideAsync(itemId, approve, now).GetAwaiter().GetResult();

    /// <summary>
    /// The caller works out the cut-off and passes it in. This takes an item's id, while
    /// RestoreThing takes an object's id; both are strings, so the compiler won't catch a mix-up.
    /// </summary>
    public static bool Restore(this IItemStore s, string itemId, long removedAfter) => s.RestoreAsync(itemId, removedAfter).GetAwaiter().GetResult();

    public static bool RestoreThing(this IItemStore s, string objectId, long removedAfter) => s.RestoreThingAsync(objectId, removedAfter).GetAwaiter().GetResult();

    public static long PendingCount(this IItemStore s, string objectId, string? authorId) => s.PendingCountAsync(objectId, authorId).GetAwaiter().GetResult();

    public static IReadOnlyList<QueuedItemRow> Queue(this IItemStore s, string ownerAccountId) => s.QueueAsync(ownerAccountId).GetAwaiter().GetResult();

    /// <summary>
    /// The default is repeated here and passed on explicitly: Usage(id) calls UsageAsync(id, 5). A
    /// changed default on the store's method would not reach callers of this one.
    /// </summary>
    public static ContentUsage Usage(this IItemStore s, string workspaceId, int biggest = 5) => s.UsageAsync(workspaceId, biggest).GetAwaiter().GetResult();

    public static IReadOnlyList<ContentObjectSummary> Objects(this IItemStore s, string workspaceId) => s.ObjectsAsync(workspaceId).GetAwaiter().GetResult();

    /// <summary>
    /// The cut-off comes first and the present time second; both are long, so a swap compiles.
    /// </summary>
    public static ContentPurgeResult Purge(this IItemStore s, long removedBefore, long now) => s.PurgeAsync(removedBefore, now).GetAwaiter().GetResult();

    /// <summary>
    /// The delete callback must return a task. The blocking Delete below returns nothing and
    /// doesn't fit as it stands; pass an asynchronous delete, or a lambda that ends by returning
    /// Task.CompletedTask.
    /// </summary>
    public static bool ForgetFileIfUnused(this IItemStore s, string hash, Func<string, Task> deleteFile) => s.ForgetFileIfUnusedAsync(hash, deleteFile).GetAwaiter().GetResult();

    public static bool HasFileRow(this IItemStore s, string hash) => s.HasFileRowAsync(hash).GetAwaiter().GetResult();

    public static IReadOnlyList<string> UnusedFileRows(this IItemStore s) => s.UnusedFileRowsAsync().GetAwaiter().GetResult();

    public static void Insert(this IObjectStore s, ObjectRow thing) => s.InsertAsync(thing).GetAwaiter().GetResult();

    public static ObjectRow? Get(this IObjectStore s, string id) => s.GetAsync(id).GetAwaiter().GetResult();

    /// <summary>
    /// Three doubles stand in a row: latitude, longitude, then the radius. The two optional values
    /// are passed on explicitly, so the defaults written here are the ones that count for tests.
    /// </summary>
    public static IReadOnlyList<NearbyRow> Near(this IObjectStore s, double lat, double lon, double radiusM, string accountId, int limit, bool useIndex = true, double? hiddenRadiusM = null) => s.NearAsync(lat, lon, radiusM, accountId, limit, useIndex, hiddenRadiusM).GetAwaiter().GetResult();

    public static void SetAppearance(this IObjectStore s, string id, string? appearanceJson) => s.SetAppearanceAsync(id, appearanceJson).GetAwaiter().GetResult();

    public static void SetVisibility(this IObjectStore s, string id, string visibility) => s.SetVisibilityAsync(id, visibility).GetAwaiter().GetResult();

    public static void SetName(this IObjectStore s, string id, string name) => s.SetNameAsync(id, name).GetAwaiter().GetResult();

    /// <summary>
    /// keepAccountId has no default, so each test has to say whether an account is kept, even when
    /// it passes null.
    /// </summary>
    public static void SetCode(this IObjectStore s, string id, string codeHash, string? keepAccountId) => s.SetCodeAsync(id, codeHash, keepAccountId).GetAwaiter().GetResult();

    public static void SetOthersCanAdd(this IObjectStore s, string id, bool value) => s.SetOthersCanAddAsync(id, value).GetAwaiter().GetResult();

    public static void SetSubmissionsOpen(this IObjectStore s, string id, bool value) => s.SetSubmissionsOpenAsync(id, value).GetAwaiter().GetResult();

    public static void SetRenderMode(this IObjectStore s, string id, string mode) => s.SetRenderModeAsync(id, mode).GetAwaiter().GetResult();

    public static void SetCooldown(this IObjectStore s, string id, long? until) => s.SetCooldownAsync(id, until).GetAwaiter().GetResult();

    public static void Remove(this IObjectStore s, string id, string removedBy, long now) => s.RemoveAsync(id, removedBy, now).GetAwaiter().GetResult();

    public static IReadOnlyList<OwnedObjectRow> OwnedBy(this IObjectStore s, string accountId, long now) => s.OwnedByAsync(accountId, now).GetAwaiter().GetResult();

    public static long Add(this IReportStore s, ReportRow report) => s.AddAsync(report).GetAwaiter().GetResult();

    public static IReadOnlyList<ReportRow> Open(this IReportStore s, int limit) => s.OpenAsync(limit).GetAwaiter().GetResult();

    public static void Resolve(this IReportStore s, long id, long now) => s.ResolveAsync(id, now).GetAwaiter().GetResult();

    public static void Create(this ISessionStore s, SessionRow session) => s.CreateAsync(session).GetAwaiter().GetResult();

    public static SessionRow? Find(this ISessionStore s, string kind, string hash, long now) => s.FindAsync(kind, hash, now).GetAwaiter().GetResult();

    public static bool TryMark(this ISessionStore s, string hash, string mark) => s.TryMarkAsync(hash, mark).GetAwaiter().GetResult();

    /// <summary>
    /// Takes the present time and returns a count, whereas the throttle store's Prune takes a
    /// cut-off and returns nothing.
    /// </summary>
    public static int Prune(this ISessionStore s, long now) => s.PruneAsync(now).GetAwaiter().GetResult();

    public static string? Get(this ISettingsStore s, string key) => s.GetAsync(key).GetAwaiter().GetResult();

    public static void Set(this ISettingsStore s, string key, string value) => s.SetAsync(key, value).GetAwaiter().GetResult();

    /// <summary>
    /// Unlike TryCreate and TryMark this returns a nullable string, not a bool, so compare the
    /// result with null or with the expected text.
    /// </summary>
    public static string? TryTake(this IThrottleStore s, long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters) => s.TryTakeAsync(now, blocks, counters).GetAwaiter().GetResult();

    public static void Release(this IThrottleStore s, string kind, string key, long at) => s.ReleaseAsync(kind, key, at).GetAwaiter().GetResult();

    public static bool BlockWhenFull(this IThrottleStore s, ThrottleCounter counter, string blockKind, long until) => s.BlockWhenFullAsync(counter, blockKind, until).GetAwaiter().GetResult();

    public static int Count(this IThrottleStore s, string kind, string key, long since) => s.CountAsync(kind, key, since).GetAwaiter().GetResult();

    public static void Clear(this IThrottleStore s, string kind, string key) => s.ClearAsync(kind, key).GetAwaiter().GetResult();

    public static void Prune(this IThrottleStore s, long before) => s.PruneAsync(before).GetAwaiter().GetResult();

    public static void Create(this IWorkspaceStore s, WorkspaceRow workspace, long now) => s.CreateAsync(workspace, now).GetAwaiter().GetResult();

    public static WorkspaceRow? Get(this IWorkspaceStore s, string id) => s.GetAsync(id).GetAwaiter().GetResult();

    public static string? RoleOf(this IWorkspaceStore s, string workspaceId, string accountId) => s.RoleOfAsync(workspaceId, accountId).GetAwaiter().GetResult();

    public static IReadOnlySet<string> MembershipsOf(this IWorkspaceStore s, string accountId) => s.MembershipsOfAsync(accountId).GetAwaiter().GetResult();

    public static IReadOnlyList<WorkspaceSummary> ListFor(this IWorkspaceStore s, string accountId) => s.ListForAsync(accountId).GetAwaiter().GetResult();

    public static WorkspaceSummary? SummaryFor(this IWorkspaceStore s, string workspaceId, string accountId) => s.SummaryForAsync(workspaceId, accountId).GetAwaiter().GetResult();

    public static int CountOwnedBy(this IWorkspaceStore s, string accountId) => s.CountOwnedByAsync(accountId).GetAwaiter().GetResult();

    public static IReadOnlyList<MemberRow> Members(this IWorkspaceStore s, string workspaceId) => s.MembersAsync(workspaceId).GetAwaiter().GetResult();

    public static void AddInvite(this IWorkspaceStore s, InviteRow invite) => s.AddInviteAsync(invite).GetAwaiter().GetResult();

    /// <summary>
    /// Outcome and id come from the same call. The id may be null, so check Outcome before using
    /// it.
    /// </summary>
    public static (JoinOutcome Outcome, string? WorkspaceId) Join(this IWorkspaceStore s, string inviteHash, string accountId, long now) => s.JoinAsync(inviteHash, accountId, now).GetAwaiter().GetResult();

    public static MembershipChange RemoveMember(this IWorkspaceStore s, string workspaceId, string accountId, string? byOwnerId) => s.RemoveMemberAsync(workspaceId, accountId, byOwnerId).GetAwaiter().GetResult();

    /// <summary>
    /// The giving account comes before the receiving one; both are strings, so named arguments
    /// guard against a swap.
    /// </summary>
    public static MembershipChange Transfer(this IWorkspaceStore s, string workspaceId, string fromAccountId, string toAccountId) => s.TransferAsync(workspaceId, fromAccountId, toAccountId).GetAwaiter().GetResult();

    public static long UsedBytes(this IWorkspaceStore s, string workspaceId) => s.UsedBytesAsync(workspaceId).GetAwaiter().GetResult();

    public static void SetPublicAllowed(this IWorkspaceStore s, string workspaceId, bool allowed) => s.SetPublicAllowedAsync(workspaceId, allowed).GetAwaiter().GetResult();

    public static void SetQuota(this IWorkspaceStore s, string workspaceId, long quotaBytes) => s.SetQuotaAsync(workspaceId, quotaBytes).GetAwaiter().GetResult();

    public static bool Exists(this IContentFiles f, string hash) => f.ExistsAsync(hash).GetAwaiter().GetResult();

    public static void Delete(this IContentFiles f, string hash) => f.DeleteAsync(hash).GetAwaiter().GetResult();

    public static void EnsureStored(this IContentFiles f, StagedFile staged) => f.EnsureStoredAsync(staged).GetAwaiter().GetResult();

    /// <summary>
    /// Only the opening is waited for. The stream comes back open, and the caller must dispose it.
    /// </summary>
    public static Stream OpenRead(this IContentFiles f, string hash) => f.OpenReadAsync(hash).GetAwaiter().GetResult();

    public static int SweepTemporary(this IContentFiles f) => f.SweepTemporaryAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The test's plain predicate is wrapped in a finished task to fit the asynchronous parameter,
    /// so h =&gt; items.HasFileRow(h) can be passed directly. If the predicate throws, it does so
    /// while the store is calling it, before any task exists.
    /// </summary>
    public static int SweepUnreferenced(this IContentFiles f, Func<string, bool> isReferenced) =>
        f.SweepUnreferencedAsync(h => Task.FromResult(isReferenced(h))).GetAwaiter().GetResult();

    /// <summary>
    /// Takes no time, unlike Purge on the item store: the cut-off is not the caller's to choose
    /// here.
    /// </summary>
    public static int PurgeExpired(this ContentRetention r) => r.PurgeExpiredAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The object's id comes first and the viewer's account second, both strings. Lockers is
    /// resolved relative to the enclosing namespaces, so moving this class to another namespace can
    /// break the name.
    /// </summary>
    public static IReadOnlyList<Lockers.InventoryEntry> List(this Lockers.ILockerInventory i, string objectId, string viewerAccountId) =>
        i.ListAsync(objectId, viewerAccountId).GetAwaiter().GetResult();
}
