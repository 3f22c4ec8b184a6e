/*
 * Carries out one operator command against the stores and turns the outcome into lines of text and
 * an exit code. Run picks a private method by the command word and the number of arguments; that
 * method looks up what was named, acts through a store and reports. The code is 0 when done, 1
 * when the target is missing or in the wrong state, and 2 for bad arguments. Exceptions pass
 * through to AdminCli.Run, which prints them as one line. That caller also starts the database
 * beforehand and disposes of it and the file store afterwards.
 */
using System.Globalization;
using Troveline.Service.Files;
using Troveline.Service.Storage;

namespace Troveline.Service.Admin;

/// <summary>One run of an operator command over the stores the service uses, SQLite or PostgreSQL.</summary>
internal sealed class AdminSession
{
    private readonly StoreDb _db;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly TimeProvider _time;
    private readonly IWorkspaceStore _workspaces;
    private readonly IAccountStore _accounts;
    private readonly IObjectStore _objects;
    private readonly IItemStore _items;
    private readonly IReportStore _reports;
    private readonly ISettingsStore _settings;
    private readonly IContentFiles _files;

    public AdminSession(StoreDb db, PlaceSeal seal, IContentFiles files, ServiceOptions options, TextWriter output, TextWriter error)
    {
        _db = db;
        _out = output;
        _err = error;
        _time = options.Time;
        _workspaces = new WorkspaceStore(db);
        _accounts = new AccountStore(db);
        _objects = new ObjectStore(db, seal);
        _items = new ItemStore(db);
        _reports = new ReportStore(db);
        _settings = new SettingsStore(db);
        _files = files;
    }

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The cutoff handed to both restore calls, in Unix milliseconds like Now: the present moment
    /// less the retention period, worked out afresh at each read.
    /// </summary>
    private long RetentionStart => _time.GetUtcNow().AddDays(-ContentRetention.RetentionDays).ToUnixTimeMilliseconds();

    /// <summary>
    /// Each guard tests the argument count before it indexes, so a short command line cannot read
    /// past the array. A word that OnOff does not know fails its guard too, so "raw-html yes" ends
    /// in Misuse with code 2. The two key commands reach this switch only with extra arguments, and
    /// land there as well.
    /// </summary>
    public async Task<int> Run(string command, string[] a) => command switch
    {
        "workspaces" when a.Length == 0 => await ListWorkspaces(),
        "allow-public" when a.Length == 2 && OnOff(a[1]) is { } on => await AllowPublic(a[0], on),
        "set-quota" when a.Length == 2 => await SetQuota(a[0], a[1]),
        "raw-html" when a.Length == 1 && OnOff(a[0]) is { } on => await RawHtml(on),
        "disable-account" when a.Length == 1 => await SetDisabled(a[0], true),
        "enable-account" when a.Length == 1 => await SetDisabled(a[0], false),
        "reports" when a.Length <= 1 => await ListReports(a.Length == 0 ? "50" : a[0]),
        "resolve-report" when a.Length == 1 => await ResolveReport(a[0]),
        "remove" when a.Length == 1 => await Remove(a[0]),
        "restore" when a.Length == 1 => await Restore(a[0]),
        "purge" when a.Length == 0 => await Purge(),
        _ => Misuse(command),
    };

    private int Misuse(string command)
    {
        _err.WriteLine($"troveline admin: '{command}' is not a command, or its arguments are wrong.");
        _err.WriteLine(AdminCli.Usage);
        return 2;
    }

    /// <summary>
    /// The match is exact and case-sensitive; null makes the caller's "is { } on" pattern fail, so
    /// "On" is refused.
    /// </summary>
    private static bool? OnOff(string s) => s switch { "on" => true, "off" => false, _ => null };

    private int NotFound(string what)
    {
        _err.WriteLine($"troveline admin: {what}");
        return 1;
    }

    private async Task<int> ListWorkspaces()
    {
        // The inner join leaves out a workspace whose owner has no account row. The id breaks ties
        // between equal creation times, which keeps the order stable.
        await using var s = await _db.OpenAsync();
        var rows = await s.Query("""
            SELECT w.id, w.name, a.username, w.public_allowed, w.quota_bytes,
                   (SELECT COUNT(*) FROM members m WHERE m.workspace_id = w.id)
            FROM workspaces w JOIN accounts a ON a.id = w.owner_id ORDER BY w.created_at, w.id
            """, r => (Id: r.GetString(0), Name: r.GetString(1), Owner: r.GetString(2), Public: r.GetBoolean(3),
                Quota: r.GetInt64(4), Members: r.GetInt64(5)));
        if (rows.Count == 0) _out.WriteLine("No workspaces yet.");
        foreach (var w in rows)
            _out.WriteLine($"{w.Id}  \"{w.Name}\"  owner {w.Owner}, {w.Members} member(s), public {(w.Public ? "allowed" : "not allowed")}, " +
                $"{ByteSize.Format(await _workspaces.UsedBytesAsync(w.Id))} of {(w.Quota <= 0 ? "no quota" : ByteSize.Format(w.Quota))}");
        return 0;
    }

    private async Task<int> AllowPublic(string workspaceId, bool on)
    {
        var w = await _workspaces.GetAsync(workspaceId);
        if (w is null) return NotFound($"no workspace {workspaceId}.");
        await _workspaces.SetPublicAllowedAsync(w.Id, on);
        _out.WriteLine(on ? $"Things in \"{w.Name}\" may now be public." : $"Things in \"{w.Name}\" may no longer be made public.");
        return 0;
    }

    private async Task<int> SetQuota(string workspaceId, string size)
    {
        // The workspace is checked before the size, so an unknown id with a malformed size gives
        // 1, not 2.
        var w = await _workspaces.GetAsync(workspaceId);
        if (w is null) return NotFound($"no workspace {workspaceId}.");
        if (!ByteSize.TryParse(size, out var bytes))
        {
            _err.WriteLine($"troveline admin: '{size}' is not a size; write it like 500MB, 2GB or 0.");
            return 2;
        }
        await _workspaces.SetQuotaAsync(w.Id, bytes);
        _out.WriteLine(bytes == 0 ? $"\"{w.Name}\" has no storage limit now." : $"\"{w.Name}\" may now store {ByteSize.Format(bytes)} ({bytes} bytes).");
        return 0;
    }

    private async Task<int> RawHtml(bool on)
    {
        // The setting is stored as the text "on" or "off" under this key, so its readers depend on
        // these exact strings.
        await _settings.SetAsync("raw_html", on ? "on" : "off");
        _out.WriteLine(on ? "Raw HTML billboards are allowed." : "Raw HTML billboards are switched off; raw billboards show their safe version.");
        return 0;
    }

    private async Task<int> SetDisabled(string username, bool disabled)
    {
        var a = await _accounts.FindByNameAsync(username);
        if (a is null) return NotFound($"no account named {username}.");
        await _accounts.SetDisabledAsync(a.Id, disabled);
        _out.WriteLine(disabled ? $"{a.Username} is disabled and signed out." : $"{a.Username} can sign in again.");
        return 0;
    }

    private async Task<int> ListReports(string limitText)
    {
        // NumberStyles.None takes digits only: "+5", "1,000" and " 7" are refused, as is a number
        // too large for an int. "0" parses, so the second test has to catch it.
        if (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
        {
            _err.WriteLine("troveline admin: the report limit must be a positive number.");
            return 2;
        }
        var reports = await _reports.OpenAsync(limit);
        if (reports.Count == 0) _out.WriteLine("No open reports.");
        foreach (var r in reports)
        {
            // A report can outlive what it points to: a missing thing is shown by its bare id, and
            // a missing account by a fixed text.
            var thing = await _objects.GetAsync(r.ObjectId);
            var who = (await _accounts.GetAsync(r.AccountId))?.Username ?? "(deleted account)";
            var what = thing is null ? r.ObjectId : $"{thing.Type} {thing.Id} \"{thing.Name}\"" + (thing.IsRemoved ? " (removed)" : "");
            _out.WriteLine($"#{r.Id}  {Clock.At(r.CreatedAt):yyyy-MM-dd HH:mm}Z  {r.Reason}  {what}  by {who}" +
                (r.Note.Length > 0 ? $"  note: \"{OneLine(r.Note)}\"" : ""));
        }
        return 0;
    }

    private async Task<int> ResolveReport(string idText)
    {
        // The leading # is dropped so that a number can be copied as the listing prints it: "#12"
        // and "12" both give 12.
        if (!long.TryParse(idText.TrimStart('#'), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            _err.WriteLine("troveline admin: a report is named by its number, like 12.");
            return 2;
        }
        // The whole open list is searched, so a report that is already resolved gets the same
        // answer as one that never existed.
        if ((await _reports.OpenAsync(int.MaxValue)).All(r => r.Id != id)) return NotFound($"no open report #{id}.");
        await _reports.ResolveAsync(id, Now);
        _out.WriteLine($"Report #{id} is resolved.");
        return 0;
    }

    private async Task<int> Remove(string id)
    {
        // The id is tried as a thing first and as an item only if no thing has it. A thing already
        // removed is turned away before the write, so this command does not stamp it with a new
        // time.
        if (await _objects.GetAsync(id) is { } thing)
        {
            if (thing.IsRemoved) return NotFound($"{thing.Type} {id} was already removed.");
            await _objects.RemoveAsync(id, "by_operator", Now);
            _out.WriteLine($"Removed {thing.Type} \"{thing.Name}\"; its contents are in quarantine for {ContentRetention.RetentionDays} days.");
            return 0;
        }
        if (await _items.GetAsync(id) is { } item)
        {
            if (!await _items.RemoveAsync(id, "by_operator", Now)) return NotFound($"item {id} is not on its locker or billboard any more.");
            _out.WriteLine($"Removed item \"{item.Name}\"; it stays in quarantine for {ContentRetention.RetentionDays} days.");
            return 0;
        }
        return NotFound($"no thing or item {id}.");
    }

    private async Task<int> Restore(string id)
    {
        if (await _objects.GetAsync(id) is { } thing)
        {
            if (!thing.IsRemoved) return NotFound($"{thing.Type} {id} is not removed.");
            // The item store does this step, because a thing comes back together with what was
            // removed with it. False is reported as being past the cutoff.
            if (!await _items.RestoreThingAsync(id, RetentionStart)) return NotFound($"{thing.Type} {id} was removed too long ago; it is deleted for good.");
            _out.WriteLine($"Restored {thing.Type} \"{thing.Name}\" with what was removed together with it.");
            return 0;
        }
        if (await _items.GetAsync(id) is { } item)
        {
            // An item cannot come back alone into a thing that is still removed, so the operator
            // is pointed to the thing's id.
            if (await _objects.GetAsync(item.ObjectId) is { IsRemoved: true })
                return NotFound($"item {id} belongs to a removed thing; restore {item.ObjectId} instead.");
            // False covers several cases that cannot be told apart here, so the message names them
            // all.
            if (!await _items.RestoreAsync(id, RetentionStart))
                return NotFound($"item {id} is not in quarantine (never removed, rejected, or deleted for good).");
            _out.WriteLine($"Restored item \"{item.Name}\".");
            return 0;
        }
        return NotFound($"no thing or item {id}.");
    }

    private async Task<int> Purge()
    {
        // Unlike restore, this passes the clock rather than a cutoff, along with the file store.
        var n = await new ContentRetention(_items, _files, _time).PurgeExpiredAsync();
        _out.WriteLine(n == 0 ? "Nothing was due for deletion." : $"Deleted {n} removed item(s) for good.");
        return 0;
    }

    /// <summary>
    /// Keeps a report's note on its single line and inside its quotation marks. Each character is
    /// replaced separately, so a CR LF pair becomes two spaces and "hi" becomes 'hi'.
    /// </summary>
    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ').Replace("\"", "'", StringComparison.Ordinal);
}
