/*
 * Turns a multipart upload into a stored item, or into a refusal that is logged and passed on.
 * HandleAsync works out a plan from the caller's rights, checks session, quota and disk room, and
 * then lets ItemsUploadForm stream the body while calling back for the location check and the file
 * type. TextItem or MediaItem next builds a row without ids, which HandleAsync completes. The file
 * is committed before the row is added, and if adding fails for lack of room or quota, a file this
 * upload put in place is given up again.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Troveline.Service.Auth;
using Troveline.Service.Files;
using Troveline.Service.Http;
using Troveline.Service.Pages;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>
/// Adding an item to a locker (note, photo, video) or a block to a billboard (text, photo, video, sound).
/// Everything that can be refused before the body is read is refused first; the file is then streamed
/// into the content folder, renamed into place, and only then is its row committed, so a crash at any
/// moment leaves either the whole item or nothing that counts.
/// </summary>
internal static class ItemsUpload
{
    /// <summary>
    /// The match is exact, so "HTML" in capitals is refused.
    /// </summary>
    private static readonly string[] Formats = ["markdown", "html", "raw"];

    public static async Task<IResult> HandleAsync(string id, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var (thing, role) = await c.VisibleThing(id, me);
        // Plan returns a refusal instead of throwing it, so that the throw happens inside the try
        // and is logged under the plan's action. For lockers the session check still comes first.
        var plan = Plan(thing, me, role);
        try
        {
            if (thing.IsLocker) await c.RequireLockerSession(http.Request.Headers[ItemsEndpoints.SessionHeader], thing.Id, me.Id);
            if (plan.Refusal is not null) throw plan.Refusal;
            // This spares reading a body that can't fit. A null result skips the check; AddAsync
            // can still refuse for quota later, when the item's size is known.
            if (await c.Workspaces.QuotaUseAsync(thing.WorkspaceId) is { } use && QuotaRules.Full(use.UsedBytes, use.QuotaBytes))
                throw QuotaExceeded();

            // A request without a declared length counts as 0 bytes here, so running out of space
            // may only show while the file is being written.
            if (!c.Files.HasRoomFor(http.Request.ContentLength ?? 0)) throw StorageFull.Error();
            var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // The limit can only be changed before the body is first read; after that the feature
            // is read-only, so this must stay ahead of ReadAsync.
            if (size is { IsReadOnly: false }) size.MaxRequestBodySize = UploadLimits.MaxRequestBytes;

            var fixChecked = false;
            // The form reader calls this when the file part starts, and the call after reading
            // covers uploads without a file. The flag keeps the gate from being given the same fix
            // twice. Location fields must come before the file part, since only the fields read so
            // far are looked at.
            async Task CheckFix(ItemsUploadForm f)
            {
                if (fixChecked) return;
                await c.RequireAt(thing, me.Id, FixInput.FromForm(new FormCollection(f.Fields)));
                fixChecked = true;
            }

            using var form = await ItemsUploadForm.ReadAsync(http.Request, c.Files, CheckFix, kind => AcceptKind(thing, kind));
            await CheckFix(form);
            var item = form.File is null ? await TextItem(thing, form, plan, c) : MediaItem(thing, form, plan);
            // The builders leave the ids empty; they are filled in here, once the content has
            // passed its checks.
            item = item with { Id = Secrets.NewId(), ObjectId = thing.Id, AuthorId = me.Id, CreatedAt = c.Now };

            var staged = form.File;
            ItemAddOutcome outcome;
            try
            {
                if (staged is not null) await c.Files.CommitAsync(staged, http.RequestAborted);
                // The callback lets the store make sure the file is present while it adds the row.
                // A text has no file and passes null.
                outcome = await c.Items.AddAsync(item, plan.Action, staged is null ? null : () => c.Files.EnsureStoredAsync(staged));
            }
            catch (Exception e) when (StorageFull.Is(e))
            {
                // Taken marks that this upload moved the file into place. Without this step a
                // failed add would leave a file that no row refers to.
                if (staged is { Taken: true }) await c.Items.ForgetFileIfUnusedAsync(staged.Hash, h => c.Files.DeleteAsync(h));
                throw StorageFull.Error();
            }
            if (outcome != ItemAddOutcome.Added)
            {
                // Only the upload that moved the file into place takes it away again; a copy another upload
                // of the same bytes relies on stays.
                if (staged is { Taken: true }) await c.Items.ForgetFileIfUnusedAsync(staged.Hash, h => c.Files.DeleteAsync(h));
                // Gone becomes a 404, which the catch below leaves out of the log; every other
                // outcome is reported as a full quota and logged.
                throw outcome == ItemAddOutcome.Gone ? ApiError.NotFound() : QuotaExceeded();
            }
            return Results.Ok(new ItemsAdded(item.Id, item.Status, item.Kind, item.Name, item.SizeBytes));
        }
        catch (ApiError e) when (e.Status != 404)
        {
            await c.LogFailure(thing.Id, plan.Action, e.Code);
            throw;
        }
    }

    /// <summary>What an upload by this account becomes: the log action, the new item's status, or why it is refused.</summary>
    private sealed record UploadPlan(string Action, string Status, bool Publisher, ApiError? Refusal);

    /// <summary>
    /// Sorts the caller into publisher, submitter or refused. On a billboard the order matters:
    /// publishing is tried first, so someone who may do both gets a live item rather than a pending
    /// one. A person with no role who may do neither is told they are not a member, and a member is
    /// told that submissions are closed.
    /// </summary>
    private static UploadPlan Plan(ObjectRow thing, AccountRow me, string? role)
    {
        if (thing.IsLocker)
            return Visibility.CanAddToLocker(thing, me.Id, role)
                ? new("add_item", "live", true, null)
                : new("add_item", "live", false, ApiError.NotAllowed("Only the locker's creator can add files to it."));
        if (ItemsRights.CanPublish(thing, role)) return new("add_item", "live", true, null);
        if (ItemsRights.CanSubmit(thing, role)) return new("submit", "pending", false, null);
        if (role is null)
            return new("add_item", "live", false, ApiError.NotAllowed("You're not in this workspace, so you can look but not add."));
        return new("submit", "pending", false,
            new ApiError(403, "submissions_closed", "This billboard isn't taking submissions right now."));
    }

    /// <summary>
    /// Runs while the file streams in, as soon as its first bytes are recognised, and again in
    /// MediaItem. A null kind means the bytes matched no known type; the message depends on whether
    /// the target is a locker.
    /// </summary>
    private static void AcceptKind(ObjectRow thing, UploadKind? kind)
    {
        if (kind is null)
            throw Unsupported(thing.IsLocker
                ? "That file type isn't supported. Photos must be PNG or JPEG, videos MP4, MOV, 3GP, WebM or MKV."
                : "That file type isn't supported. Photos must be PNG or JPEG; sounds MP3, M4A, Ogg, FLAC or WAV; videos MP4 or WebM.");
        if (thing.IsLocker && kind.Kind == "audio")
            throw Unsupported("Lockers hold notes, photos and videos. Sounds can go on billboards.");
    }

    private static ItemRow MediaItem(ObjectRow thing, ItemsUploadForm form, UploadPlan plan)
    {
        if (form.Field("text") is { Length: > 0 }) throw ApiError.BadRequest("Send either a text or a file, not both.");
        var staged = form.File!;
        var kind = form.Kind ?? UploadKinds.Detect(staged.Head) ?? throw Unsupported("That file type isn't supported.");
        AcceptKind(thing, kind);
        if (staged.Length == 0) throw ApiError.BadRequest("The file is empty.");
        // The first bytes only show the container, so the tracks are read from the finished file.
        // Streaming applied the video limit, which is why the sound limit is checked again here.
        // Lockers skip this step and keep such a file as a video.
        if (!thing.IsLocker && kind.Kind == "video" && kind.Mime is "video/mp4" or "video/quicktime" or "video/3gpp")
        {
            // A sound recording in a video-branded MP4 is a sound block, held to the sound limit.
            using var f = File.OpenRead(staged.TempPathForReading());
            if (IsoMediaTracks.Kind(f) == "audio")
            {
                kind = new UploadKind("audio", "audio/mp4");
                if (staged.Length > UploadLimits.AudioBytes) throw new ApiError(413, "too_large", UploadLimits.TooLargeMessage("audio"));
            }
        }
        if (kind.Kind == "image") CheckPixels(staged);
        int? orientation = null;
        if (kind == UploadKinds.Jpeg)
        {
            using var f = File.OpenRead(staged.TempPathForReading());
            // The buffer is never longer than the file, so ReadExactly can't run past the end of a
            // small picture.
            var buf = new byte[Math.Min(JpegOrientation.ScanBytes, staged.Length)];
            f.ReadExactly(buf);
            orientation = JpegOrientation.Read(buf);
        }
        return new ItemRow
        {
            Id = "", ObjectId = "", Kind = kind.Kind, Mime = kind.Mime,
            Name = CleanFileName(form.Field("name") is { Length: > 0 } n ? n : form.FileName),
            SizeBytes = staged.Length, Orientation = orientation, FileHash = staged.Hash, Status = plan.Status,
        };
    }

    private static async Task<ItemRow> TextItem(ObjectRow thing, ItemsUploadForm form, UploadPlan plan, ItemsContext c)
    {
        var text = form.Field("text");
        if (string.IsNullOrWhiteSpace(text))
            throw ApiError.BadRequest(thing.IsLocker ? "Write something in the note first." : "Write something first, or pick a file.");
        // This limit counts UTF-16 units, while SizeBytes counts UTF-8 bytes: "é" is 1 towards the
        // limit and 2 towards the stored size.
        if (text.Length > UploadLimits.TextChars) throw new ApiError(413, "too_large", "Texts are limited to 20,000 characters.");
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (thing.IsLocker)
        {
            var title = (form.Field("name") ?? "").Trim();
            if (title.Length > UploadLimits.NoteTitleChars) throw ApiError.BadRequest("Note titles are at most 100 characters.");
            return new ItemRow
            {
                Id = "", ObjectId = "", Kind = "text", Mime = "text/plain", Name = title.Length == 0 ? "Note" : Clean(title),
                SizeBytes = bytes, Text = text, Status = plan.Status,
            };
        }

        // A missing or empty format means markdown.
        var format = form.Field("format") is { Length: > 0 } f ? f : "markdown";
        if (!Formats.Contains(format)) throw ApiError.BadRequest("The text format must be markdown, html or raw.");
        // Raw needs three things at once: a caller who publishes directly, the server switch on,
        // and a board already in raw mode.
        if (format == "raw")
        {
            if (!plan.Publisher) throw ApiError.NotAllowed("Submissions always stay safe: they can't be raw HTML.");
            if (!await c.RawHtmlOn()) throw new ApiError(403, "raw_disabled", "Raw HTML billboards are switched off on this server.");
            if (thing.RenderMode != "raw") throw ApiError.BadRequest("Switch the billboard to raw HTML before adding raw blocks.");
        }
        var name = form.Field("name") is { Length: > 0 } given ? Clean(given) : BlockTitle.For(format, text);
        // Each billboard text has kind "html", markdown included; Mime and Format tell them apart,
        // and only the raw format sets Raw.
        return new ItemRow
        {
            Id = "", ObjectId = "", Kind = "html", Mime = format == "markdown" ? "text/markdown" : "text/html",
            Name = name, SizeBytes = bytes, Format = format, Text = text, Raw = format == "raw", Status = plan.Status,
        };
    }

    /// <summary>A display name from what the phone sent: no folders, no control characters, bounded length.</summary>
    internal static string CleanFileName(string? name)
    {
        var n = name ?? "";
        // Both separators count, whatever system the sender uses: "C:\pics/cat.png" gives
        // "cat.png", and "pics/" leaves nothing and becomes "file".
        var cut = n.LastIndexOfAny(['/', '\\']);
        if (cut >= 0) n = n[(cut + 1)..];
        n = Clean(n);
        return n is "" or "." or ".." ? "file" : n;
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        var t = sb.ToString().Trim();
        if (t.Length <= UploadLimits.NameChars) return t;
        var cut = UploadLimits.NameChars;
        // A character outside the basic plane takes two units. If the last unit kept is the first
        // half of such a pair, the name ends one unit earlier.
        if (char.IsHighSurrogate(t[cut - 1])) cut--; // never half a character
        return t[..cut];
    }

    // Before the item is stored: a picture whose header declares more pixels than the limit is refused, whatever
    // its file size. One whose header does not read is stored as before; apps show it as a format they can't show.
    private static void CheckPixels(StagedFile staged)
    {
        using var f = File.OpenRead(staged.TempPathForReading());
        if (ImageSize.Read(f) is not var (w, h)) return;
        // The cast comes before the multiplication: 50,000 x 50,000 is 2.5 billion, more than an
        // int can hold, and a wrapped result could slip under the limit.
        long pixels = (long)w * h;
        if (pixels <= UploadLimits.ImagePixels) return;
        throw new ApiError(413, "too_large",
            $"Photos are limited to {UploadLimits.ImagePixels / 1_000_000} megapixels; this one is {w} x {h} ({Math.Round(pixels / 1e6, 1).ToString(System.Globalization.CultureInfo.InvariantCulture)} megapixels).",
            new { maxPixels = UploadLimits.ImagePixels, width = w, height = h });
    }

    private static ApiError Unsupported(string message) => new(415, "unsupported_type", message);

    private static ApiError QuotaExceeded() =>
        new(413, "quota_exceeded", "This workspace's storage is full. Its owner can free space in Spaces > Manage everything.");
}
