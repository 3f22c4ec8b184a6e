/*
 * Carries out one operator command against stores that all sit on a single database. Run picks a
 * handler from the command word and its argument count; the handler looks up what was named,
 * changes it through a store, and writes a result to _out or a refusal to _err. The handler's
 * return value is the exit code: 0 for done, 1 when the named thing is missing or in the wrong
 * state, 2 for badly written input. Remove, Restore and Purge are tied together by the retention
 * window, which decides how long a removal can be undone.
 */
using System.Globalization;
using Troveline.Service.Files;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Service.Admin;

/// <summary>One run of an operator command over the stores of one data folder.</summary>
internal sealed class AdminSession
{
    private readonly Database _db;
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

    /// <summary>
    /// The schema must be up to date before this runs; AdminCli.Run migrates it first. The data
    /// folder is taken from the database file's own path, so the place key and the content folder
    /// are looked up beside that database.
    /// </summary>
    public AdminSession(Database db, ServiceOptions options, TextWriter output, TextWriter error)
    {
        _db = db;
        _out = output;
        _err = error;
        _time = options.Time;
        _workspaces = new SqliteWorkspaceStore(db);
        _accounts = new SqliteAccountStore(db);
        _objects = new SqliteObjectStore(db, PlaceSeal.Load(Path.GetDirectoryName(db.Path)!, options.PlaceKeyFile));
        _items = new SqliteItemStore(db);
        _reports = new SqliteReportStore(db);
        _settings = new SqliteSettingsStore(db);
        _files = new ContentFileStore(Path.Combine(Path.GetDirectoryName(db.Path)!, ContentModule.FolderName));
    }

    /// <summary>
    /// UTC in Unix milliseconds, the unit handed to the stores for removals and resolved reports.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The oldest removal time that can still be undone, recomputed from the clock on each read.
    /// With 30 retention days, noon on 31 March gives noon on 1 March.
    /// </summary>
    private long RetentionStart => _time.GetUtcNow().AddDays(-ContentRetention.RetentionDays).ToUnixTimeMilliseconds();

    /// <summary>
    /// The array excludes the command word. A known command with the wrong number of arguments
    /// fails its guard and ends in Misuse, as an unknown one does. The pattern on OnOff rejects
    /// only null, so "off" still matches, with on set to false. The default report limit is text so
    /// that it passes through the same parsing as a typed one.
    /// </summary>
    public int Run(string command, string[] a) => command switch
    {
        "workspaces" when a.Length == 0 => ListWorkspaces(),
        "allow-public" when a.Length == 2 && OnOff(a[1]) is { } on => AllowPublic(a[0], on),
        "set-quota" when a.Length == 2 => SetQuota(a[0], a[1]),
        "raw-html" when a.Length == 1 && OnOff(a[0]) is { } on => RawHtml(on),
        "disable-account" when a.Length == 1 => SetDisabled(a[0], true),
        "enable-account" when a.Length == 1 => SetDisabled(a[0], false),
        "reports" when a.Length <= 1 => ListReports(a.Length == 0 ? "50" : a[0]),
        "resolve-report" when a.Length == 1 => ResolveReport(a[0]),
        "remove" when a.Length == 1 => Remove(a[0]),
        "restore" when a.Length == 1 => Restore(a[0]),
        "purge" when a.Length == 0 => Purge(),
        _ => Misuse(command),
    };

    private int Misuse(string command)
    {
        _err.WriteLine($"troveline admin: '{command}' is not a command, or its arguments are wrong.");
        _err.WriteLine(AdminCli.Usage);
        return 2;
    }

    /// <summary>
    /// Case matters: "ON" gives null, which Run treats as misuse.
    /// </summary>
    private static bool? OnOff(string s) => s switch { "on" => true, "off" => false, _ => null };

    /// <summary>
    /// Also serves for things that exist but are in the wrong state, such as one already removed.
    /// </summary>
    private int NotFound(string what)
    {
        _err.WriteLine($"troveline admin: {what}");
        return 1;
    }

    private int ListWorkspaces()
    {
        using var c = _db.Open();
        // The inner join drops a workspace whose owner has no account row, while the subquery
        // still gives 0 for one without members. The id breaks ties between equal creation times,
        // keeping the order stable.
        var rows = c.Query("""
            SELECT w.id, w.name, a.username AS owner, w.public_allowed, w.quota_bytes,
                   (SELECT COUNT(*) FROM members m WHERE m.workspace_id = w.id) AS members
            FROM workspaces w JOIN accounts a ON a.id = w.owner_id ORDER BY w.created_at, w.id
            """, r => (Id: r.Str("id"), Name: r.Str("name"), Owner: r.Str("owner"), Public: r.Bool("public_allowed"),
                Quota: r.Int("quota_bytes"), Members: r.Int("members")));
        if (rows.Count == 0) _out.WriteLine("No workspaces yet.");
        foreach (var w in rows)
            _out.WriteLine($"{w.Id}  \"{w.Name}\"  owner {w.Owner}, {w.Members} member(s), public {(w.Public ? "allowed" : "not allowed")}, " +
                $"{ByteSize.Format(_workspaces.UsedBytes(w.Id))} of {(w.Quota <= 0 ? "no quota" : ByteSize.Format(w.Quota))}");
        return 0;
    }

    private int AllowPublic(string workspaceId, bool on)
    {
        var w = _workspaces.Get(workspaceId);
        if (w is null) return NotFound($"no workspace {workspaceId}.");
        _workspaces.SetPublicAllowed(w.Id, on);
        _out.WriteLine(on ? $"Things in \"{w.Name}\" may now be public." : $"Things in \"{w.Name}\" may no longer be made public.");
        return 0;
    }

    private int SetQuota(string workspaceId, string size)
    {
        var w = _workspaces.Get(workspaceId);
        if (w is null) return NotFound($"no workspace {workspaceId}.");
        // Checked after the workspace, so a wrong workspace with a wrong size returns 1, not 2.
        if (!ByteSize.TryParse(size, out var bytes))
        {
            _err.WriteLine($"troveline admin: '{size}' is not a size; write it like 500MB, 2GB or 0.");
            return 2;
        }
        _workspaces.SetQuota(w.Id, bytes);
        // The exact count is printed too because Format rounds; 500MB is stored as 524288000.
        _out.WriteLine(bytes == 0 ? $"\"{w.Name}\" has no storage limit now." : $"\"{w.Name}\" may now store {ByteSize.Format(bytes)} ({bytes} bytes).");
        return 0;
    }

    private int RawHtml(bool on)
    {
        _settings.Set("raw_html", on ? "on" : "off");
        _out.WriteLine(on ? "Raw HTML billboards are allowed." : "Raw HTML billboards are switched off; raw billboards show their safe version.");
        return 0;
    }

    private int SetDisabled(string username, bool disabled)
    {
        var a = _accounts.FindByName(username);
        if (a is null) return NotFound($"no account named {username}.");
        _accounts.SetDisabled(a.Id, disabled);
        _out.WriteLine(disabled ? $"{a.Username} is disabled and signed out." : $"{a.Username} can sign in again.");
        return 0;
    }

    private int ListReports(string limitText)
    {
        // NumberStyles.None accepts digits only, so "-5", "+5" and numbers too large for an int
        // fail here, and 0 fails the second test.
        if (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
        {
            _err.WriteLine("troveline admin: the report limit must be a positive number.");
            return 2;
        }
        var reports = _reports.Open(limit);
        if (reports.Count == 0) _out.WriteLine("No open reports.");
        foreach (var r in reports)
        {
            // The thing or the reporter's account may no longer be found; the line then shows the
            // bare id or a placeholder instead of failing.
            var thing = _objects.Get(r.ObjectId);
            var who = _accounts.Get(r.AccountId)?.Username ?? "(deleted account)";
            var what = thing is null ? r.ObjectId : $"{thing.Type} {thing.Id} \"{thing.Name}\"" + (thing.IsRemoved ? " (removed)" : "");
            _out.WriteLine($"#{r.Id}  {Clock.At(r.CreatedAt):yyyy-MM-dd HH:mm}Z  {r.Reason}  {what}  by {who}" +
                (r.Note.Length > 0 ? $"  note: \"{OneLine(r.Note)}\"" : ""));
        }
        return 0;
    }

    private int ResolveReport(string idText)
    {
        // Leading # signs are dropped so that "#12", as ListReports prints it, works as well as
        // "12".
        if (!long.TryParse(idText.TrimStart('#'), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            _err.WriteLine("troveline admin: a report is named by its number, like 12.");
            return 2;
        }
        // Looks through all open reports, so an unknown or already resolved number returns 1 and
        // Resolve is not called.
        if (_reports.Open(int.MaxValue).All(r => r.Id != id)) return NotFound($"no open report #{id}.");
        _reports.Resolve(id, Now);
        _out.WriteLine($"Report #{id} is resolved.");
        return 0;
    }

    private int Remove(string id)
    {
        // An id is tried as a thing first and as an item only when no thing has it; Restore uses
        // the same order.
        if (_objects.Get(id) is { } thing)
        {
            if (thing.IsRemoved) return NotFound($"{thing.Type} {id} was already removed.");
            _objects.Remove(id, "by_operator", Now);
            _out.WriteLine($"Removed {thing.Type} \"{thing.Name}\"; its contents are in quarantine for {ContentRetention.RetentionDays} days.");
            return 0;
        }
        if (_items.Get(id) is { } item)
        {
            // The store decides whether the item could be removed, and its false becomes exit code
            // 1.
            if (!_items.Remove(id, "by_operator", Now)) return NotFound($"item {id} is not on its locker or billboard any more.");
            _out.WriteLine($"Removed item \"{item.Name}\"; it stays in quarantine for {ContentRetention.RetentionDays} days.");
            return 0;
        }
        return NotFound($"no thing or item {id}.");
    }

    private int Restore(string id)
    {
        if (_objects.Get(id) is { } thing)
        {
            if (!thing.IsRemoved) return NotFound($"{thing.Type} {id} is not removed.");
            if (!_items.RestoreThing(id, RetentionStart)) return NotFound($"{thing.Type} {id} was removed too long ago; it is deleted for good.");
            _out.WriteLine($"Restored {thing.Type} \"{thing.Name}\" with what was removed together with it.");
            return 0;
        }
        if (_items.Get(id) is { } item)
        {
            // An item is not brought back into a thing that is itself removed; the message names
            // the thing to restore first.
            if (_objects.Get(item.ObjectId) is { IsRemoved: true })
                return NotFound($"item {id} belongs to a removed thing; restore {item.ObjectId} instead.");
            if (!_items.Restore(id, RetentionStart))
                return NotFound($"item {id} is not in quarantine (never removed, rejected, or deleted for good).");
            _out.WriteLine($"Restored item \"{item.Name}\".");
            return 0;
        }
        return NotFound($"no thing or item {id}.");
    }

    private int Purge()
    {
        // Uses the same clock as RetentionStart, so both measure age from the same time source.
        var n = new ContentRetention(_items, _files, _time).PurgeExpired();
        _out.WriteLine(n == 0 ? "Nothing was due for deletion." : $"Deleted {n} removed item(s) for good.");
        return 0;
    }

    /// <summary>
    /// Keeps a report on one output line and its note inside the surrounding double quotes.
    /// </summary>
    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ').Replace("\"", "'", StringComparison.Ordinal);
}
