/*
 * Checks uploads, sign-ins and reads when the disk is full, and the file modes of the data folder.
 * Most tests share one Host whose disk probe reports no room, so the refusal can be tested without
 * filling anything. The small-volume test instead mounts a tmpfs, runs a service of its own on it,
 * fills it and makes room again. It follows the reserve file through that cycle: there at the
 * start, gone while the disk is full, back after room returns. Photo builds its uploads, and Sh
 * runs the mount commands.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>A disk without room refuses uploads with its own error, keeps nothing of them, and goes on serving:
/// sign-ins, registrations and reads included, on a real volume that something else filled.</summary>
public class StorageFullTests : IClassFixture<StorageFullTests.Host>
{
    /// <summary>A disk that reports no free byte, so every upload meets a full disk.</summary>
    public sealed class Host : ServiceFixture
    {
        /// <summary>
        /// The L makes the shift 64 bits wide; 100 GiB does not fit in an int.
        /// </summary>
        protected override void Configure(ServiceOptions o) => o.DiskSpaceProbe = _ => new Files.DiskSpace(0, 100L << 30);
    }

    /// <summary>
    /// One host for the whole class, so its data folder also holds what the other tests using it
    /// have caused to be written.
    /// </summary>
    private readonly Host _f;

    public StorageFullTests(Host f) => _f = f;

    [Fact]
    public async Task Uploads_to_a_full_disk_answer_507_leave_nothing_and_reads_go_on()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var (lat, lon) = ServiceFixture.At(2);
        var board = await World.Place(owner, ws, lat, lon, type: "billboard");
        // Once with a file and once with only text: a note needs room as well and must be refused
        // alike.
        foreach (var withFile in new[] { true, false })
        {
            // Built anew on each pass, since a form is used up by the request that sends it.
            var form = new MultipartFormDataContent("----troveline" + Guid.NewGuid().ToString("N"));
            foreach (var (k, v) in new Dictionary<string, string> { ["lat"] = Api.Num(lat), ["lon"] = Api.Num(lon), ["accuracyM"] = "5", ["mock"] = "false" })
                form.Add(new StringContent(v), k);
            if (withFile)
            {
                var png = new byte[4096];
                new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
                var part = new ByteArrayContent(png);
                part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(part, "file", "photo.png");
            }
            else form.Add(new StringContent("A note"), "text");
            var r = await owner.Send(HttpMethod.Post, $"/api/objects/{board}/items", null, null, form);
            r.Fails(507, "storage_full");
            // The exact text is pinned because it is part of the reply a caller receives.
            Assert.Equal("The server has no room for this file right now.", r["message"].GetString());
        }
        // Nothing staged or stored was left: the data folder holds only the database and the place key.
        Assert.DoesNotContain(Directory.EnumerateFiles(_f.DataDirectory, "*", SearchOption.AllDirectories),
            p => !Path.GetFileName(p).StartsWith(Storage.Database.FileName, StringComparison.Ordinal)
                 && Path.GetFileName(p) is not Storage.PlaceSeal.KeyFileName and not Files.DiskReserve.FileName);
        (await owner.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok();
        (await owner.Post($"/api/billboards/{board}/view", World.Fix(lat, lon))).Ok();
    }

    /// <summary>
    /// Builds a complete upload of the given size around a valid fix. The fixed leading bytes are
    /// copied in after the random fill, which would otherwise overwrite them; bytes must be at
    /// least 8 for them to fit.
    /// </summary>
    private static MultipartFormDataContent Photo(double lat, double lon, int bytes)
    {
        var form = new MultipartFormDataContent("----troveline" + Guid.NewGuid().ToString("N"));
        foreach (var (k, v) in new Dictionary<string, string> { ["lat"] = Api.Num(lat), ["lon"] = Api.Num(lon), ["accuracyM"] = "5", ["mock"] = "false" })
            form.Add(new StringContent(v), k);
        var png = new byte[bytes];
        Random.Shared.NextBytes(png);
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        var part = new ByteArrayContent(png);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", "photo.png");
        return form;
    }

    /// <summary>A 16 MiB volume of its own (a tmpfs): its reserve is a share of it, so it takes uploads; once
    /// something else has filled it, signing in, registering and reading go on and only uploads are refused; when room
    /// comes back the reserve does too.</summary>
    [SmallVolumeFact]
    public async Task A_small_volume_takes_uploads_and_a_full_one_still_signs_in_registers_and_reads()
    {
        var mount = Directory.CreateTempSubdirectory("tl-small-volume-").FullName;
        // Mounting needs the rights to do so. The 16 MiB are shared by the database, the uploads,
        // the reserve and the filler below.
        Sh("mount", "-t", "tmpfs", "-o", "size=16m", "tmpfs", mount);
        var clock = new TestClock();
        try
        {
            var data = Path.Combine(mount, "data");
            // The inner block stops the service before the finally below unmounts the volume under
            // it.
            await using (var service = await TestServiceHost.StartAsync(data, clock))
            {
                using var http = new HttpClient { BaseAddress = service.BaseAddress };
                var register = (await new Api(http).Post("/api/auth/register", new { username = "smallvol", password = "password1" })).Ok();
                // A second client that carries the token just issued; the first one was anonymous.
                var owner = new Api(http, register["token"].GetString(), register["account"].GetProperty("id").GetString(), "smallvol");
                var ws = await World.Workspace(owner);
                var (lat, lon) = ServiceFixture.At(2);
                var board = await World.Place(owner, ws, lat, lon, type: "billboard");
                var ballast = Path.Combine(data, Files.DiskReserve.FileName);
                // The reserve must already be there before anything runs short, and at full size:
                // Length throws when the file is missing, which fails the test too.
                Assert.True(new FileInfo(ballast).Length >= Files.DiskReserve.MinBytes);
                (await owner.Send(HttpMethod.Post, $"/api/objects/{board}/items", null, null, Photo(lat, lon, 300_000))).Ok();

                // Something else fills the disk to the last byte.
                var filler = Path.Combine(mount, "filler");
                // Without a buffer each Write goes straight to the file, so a full disk shows up
                // in the loops below and not later when the stream is closed.
                await using (var f = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    var block = new byte[1 << 16];
                    // Writes 64 KiB at a time until the volume refuses; the 512-byte writes after
                    // it then use up what was too small for a whole block.
                    try { while (true) f.Write(block); }
                    catch (IOException) { }
                    try { while (true) { f.Write(block, 0, 512); } }
                    catch (IOException) { }
                }
                // Proves the set-up: if the volume were not nearly full, the sign-ins below would
                // succeed for the wrong reason.
                Assert.True(new DriveInfo(mount).AvailableFreeSpace < 64 * 1024, "the volume is full");

                (await new Api(http).Post("/api/auth/register", new { username = "latecomer", password = "password1" })).Ok();
                // Registering and signing in both have to store something, so they show that
                // writes still find room, not only reads.
                var again = (await new Api(http).Post("/api/auth/login", new { username = "smallvol", password = "password1" })).Ok();
                var signedIn = new Api(http, again["token"].GetString());
                (await signedIn.Get("/api/me")).Ok();
                (await signedIn.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok();
                (await signedIn.Post($"/api/billboards/{board}/view", World.Fix(lat, lon))).Ok();
                (await signedIn.Get($"/api/workspaces/{ws}/usage")).Ok();
                (await signedIn.Send(HttpMethod.Post, $"/api/objects/{board}/items", null, null, Photo(lat, lon, 300_000))).Fails(507, "storage_full");
                // The reserve has been given up: its space is what lets the small writes above
                // succeed on a full volume.
                Assert.False(File.Exists(ballast));

                // Room again: within a minute the reserve is back.
                File.Delete(filler);
                // Two minutes on the service's clock, more than the minute the reserve may take.
                // The request after it gives the service an occasion to act before the file is
                // checked.
                clock.Advance(TimeSpan.FromMinutes(2));
                (await signedIn.Get("/api/me")).Ok();
                Assert.True(new FileInfo(ballast).Length >= Files.DiskReserve.MinBytes);
            }
        }
        finally
        {
            // Open SQLite handles would keep the volume busy, so the pools go first. umount -l
            // detaches even a busy mount, and the plain Delete then works only on an empty folder,
            // so a volume still mounted would show up here.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Sh("umount", "-l", mount);
            Directory.Delete(mount);
        }
    }

    private static void Sh(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        // Read to the end before waiting: a child that filled the error pipe would otherwise block
        // and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {err}");
    }

    /// <summary>Everything the service writes in its data folder is its owner's alone.</summary>
    [Fact]
    public async Task The_data_folder_is_owner_only_and_so_is_every_file_in_it()
    {
        // A user and a request first, so the folder has real files in it to check.
        var owner = await _f.User();
        (await owner.Get("/api/me")).Ok();
        var folder = File.GetUnixFileMode(_f.DataDirectory);
        // Exactly 0700: a missing owner right fails as well as an extra one for others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, folder);
        // The listing covers everything below the folder but not the folder itself, which is why
        // that is checked above. ToList takes a snapshot while the service keeps running.
        var entries = Directory.EnumerateFileSystemEntries(_f.DataDirectory, "*", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            var mode = File.GetUnixFileMode(entry);
            // Keeps only the six group and other bits: 0600 leaves 0 and passes, 0640 leaves
            // GroupRead and fails.
            var others = mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                 | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
            Assert.True(others == 0, $"{Path.GetRelativePath(_f.DataDirectory, entry)} is {mode}");
        }
    }
}
