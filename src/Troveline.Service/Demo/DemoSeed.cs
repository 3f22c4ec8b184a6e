/*
 * Fills a database that has no accounts with one account, one workspace and the things listed in
 * Spots, each with its items. RunIfEmpty drives it all: it stores the two media files, hashes the
 * codes, builds the rows in memory and hands them to the seed store in a single call. The rows are
 * tied together by ids made here, so they need no round trip to the database while they are built.
 * The files go in before the rows, because the item rows carry the hash and length that staging
 * yields.
 */
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Files;
using Troveline.Service.Auth;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Demo;

/// <summary>On an empty database: a demo workspace that may show public things, with public lockers and a
/// billboard within about 100 m of the demo point, so a new user finds and opens something at once.</summary>
public static class DemoSeed
{
    public const string WorkspaceName = "Troveline demo";

    /// <summary>The locker whose code the demo billboard tells.</summary>
    public const string WelcomeLocker = "Welcome locker", WelcomeCode = "2580";

    /// <summary>
    /// BearingDeg and DistanceM are relative to the configured demo point, not to another spot. A
    /// null Code leaves the thing without a code hash.
    /// </summary>
    private sealed record Spot(string Type, string Name, double BearingDeg, double DistanceM, string? Code, string Appearance, string[] Notes);

    private static readonly Spot[] Spots =
    [
        new("locker", WelcomeLocker, 0, 20, WelcomeCode,
            """{"shape":"locker","size":"m","finish":"metal","color":"blue","trim":"white","hinge":"left"}""",
            ["You found it! Lockers open with their four-digit code when you stand next to them. Create a workspace in Spaces to place lockers of your own."]),
        new("billboard", "Notice board", 270, 15, null, """{"size":"m"}""", []),
        new("locker", "Picnic chest", 120, 45, "1357",
            """{"shape":"chest","size":"m","finish":"wood_light","color":"green","trim":"gold","hinge":"left"}""",
            ["Whoever guessed this code: well done. Only members of this workspace add things here; everyone else can look."]),
        new("locker", "Old postbox", 220, 80, "8642",
            """{"shape":"postbox","size":"s","finish":"color","color":"red","trim":"black","hinge":"right"}""",
            ["Letters from nobody in particular."]),
    ];

    /// <summary>Seeds only when no account exists yet; returns whether it did.</summary>
    public static async Task<bool> RunIfEmpty(IServiceProvider services, ServiceOptions options)
    {
        // An early way out that spares a used database the staging and hashing below; the answer
        // after that work comes from SeedIfEmptyAsync.
        if (await services.GetRequiredService<IAccountStore>().AnyAsync()) return false;
        // Read once, so every row shares one base time and the small offsets added to the items
        // below keep their order.
        var now = options.Time.Ms();
        // A setting that is missing or not a number falls back to 1L << 30, which is 1,073,741,824
        // bytes (1 GiB).
        var quota = long.TryParse(await services.GetRequiredService<ISettingsStore>().GetAsync("default_quota_bytes"), out var q) ? q : 1L << 30;
        // Nobody signs in as the demo account: it has no password at all (hashing a random one took a tenth of a
        // second of every first start).
        var account = new AccountRow(Secrets.NewId(), "troveline-demo", SlowHash.NoSecret, now, false);
        var workspace = new WorkspaceRow(Secrets.NewId(), WorkspaceName, account.Id, true, quota, now);
        var things = new List<ObjectRow>();
        var items = new List<ItemRow>();
        var files = services.GetRequiredService<IContentFiles>();
        // Staged once and shared: three lockers with a photo and a video each make six item rows
        // that name only two stored files.
        var media = await StageMedia(files);
        // The codes' slow hashes side by side: the service does not listen before they are done.
        var codeHashes = new string?[Spots.Length];
        // Each pass writes only its own index, so the array needs no lock, and codeHashes[i] stays
        // paired with Spots[i] whichever hash finishes first.
        Parallel.For(0, Spots.Length, i => codeHashes[i] = Spots[i].Code is { } code ? SlowHash.Hash(code, options.CodeIterations) : null);
        for (int i = 0; i < Spots.Length; i++)
        {
            var s = Spots[i];
            var (lat, lon) = Geo.Offset(options.DemoLatitude, options.DemoLongitude, s.BearingDeg, s.DistanceM);
            var thing = new ObjectRow
            {
                Id = Secrets.NewId(), WorkspaceId = workspace.Id, CreatorId = account.Id, Type = s.Type, Name = s.Name, Lat = lat, Lon = lon,
                AccuracyM = 3, HeightM = 0, Visibility = "public", Appearance = s.Appearance,
                CodeHash = codeHashes[i],
                OthersCanAdd = s.Type == "locker", SubmissionsOpen = s.Type == "billboard", CreatedAt = now,
            };
            things.Add(thing);
            foreach (var note in s.Notes) items.Add(Text(thing.Id, account.Id, "text", "Read me", note, null, "text/plain; charset=utf-8", now));
            if (s.Type == "locker")
            {
                // With the note at now, the photo at now + 1 and the video at now + 2, sorting by
                // creation time has no ties within a locker.
                items.Add(File(thing.Id, account.Id, "image", "Colours.jpg", "image/jpeg", media.Photo, now + 1));
                items.Add(File(thing.Id, account.Id, "video", "Test pattern.mp4", "video/mp4", media.Video, now + 2));
            }
            // The locker's name and code come from the constants, but its distance and direction
            // are plain text: moving the first spot means editing this page too.
            if (s.Type == "billboard")
                items.Add(Text(thing.Id, account.Id, "html", "Welcome to Troveline", $"""
                    # Welcome to Troveline

                    People leave **lockers** and **billboards** at real places. This one is a billboard.

                    The *{WelcomeLocker}*, about 20 m north of here, opens with the code **{WelcomeCode}**.
                    Walk up to it, tap it and type the code.

                    - Lockers hold notes, photos and videos.
                    - Billboards show pages like this one; members can submit blocks.
                    """, "markdown", "text/markdown; charset=utf-8", now));
        }
        try
        {
            // Awaited inside the try, so the staged files are disposed only once seeding has
            // finished or failed.
            return await services.GetRequiredService<IDemoSeedStore>().SeedIfEmptyAsync(account, workspace, things, items);
        }
        finally
        {
            media.Photo.Dispose();
            media.Video.Dispose();
        }
    }

    // Stored before the rows that name them, as an upload is.
    private static async Task<(StagedFile Photo, StagedFile Video)> StageMedia(IContentFiles files) =>
        (await Stage(files, DemoMedia.OpenPhoto()), await Stage(files, DemoMedia.OpenVideo()));

    /// <summary>
    /// Closes the resource stream itself but leaves the returned StagedFile open; RunIfEmpty
    /// disposes it. Committing comes before the return, so no row can name a file that is not yet
    /// committed.
    /// </summary>
    private static async Task<StagedFile> Stage(IContentFiles files, Stream media)
    {
        await using var source = media;
        var staged = await files.StageAsync(source, 64, _ => long.MaxValue);
        await files.CommitAsync(staged);
        return staged;
    }

    private static ItemRow File(string objectId, string authorId, string kind, string name, string mime, StagedFile file, long at) =>
        new()
        {
            Id = Secrets.NewId(), ObjectId = objectId, Kind = kind, Name = name, Mime = mime, SizeBytes = file.Length,
            FileHash = file.Hash, AuthorId = authorId, CreatedAt = at,
        };

    /// <summary>
    /// The text lives in the row itself, with no file hash. Its size is counted in UTF-8 bytes, not
    /// characters: "é" adds 2.
    /// </summary>
    private static ItemRow Text(string objectId, string authorId, string kind, string name, string text, string? format, string mime, long now) =>
        new()
        {
            Id = Secrets.NewId(), ObjectId = objectId, Kind = kind, Name = name, Mime = mime, SizeBytes = Encoding.UTF8.GetByteCount(text),
            Format = format, Text = text, AuthorId = authorId, CreatedAt = now,
        };
}
