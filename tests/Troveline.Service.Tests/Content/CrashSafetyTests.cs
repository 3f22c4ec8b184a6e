/*
 * Kills a real service process during an upload and checks that the next start on the same data
 * removes what was left. Three services use one directory in turn: an in-process host that seeds
 * the account, locker and session, a child process that is killed, and a second in-process host
 * that sweeps and is inspected. StartChild returns once the child reports its address,
 * StalledUpload holds the request open so the kill lands mid-write, and WaitUntil polls for
 * effects that no call here can await.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.Content;

/// <summary>Kills the service process in the middle of an upload and starts it again on the same data.</summary>
public sealed class CrashSafetyTests
{
    [LocalStoresFact]
    public async Task A_killed_upload_leaves_no_item_and_no_counted_or_stray_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tl-crash-" + Guid.NewGuid().ToString("N"));
        var clock = new TestClock(DateTimeOffset.UtcNow); // the child process runs on the real clock
        var h = await ContentHost.StartAsync(dir, clock);
        var owner = h.User("owner");
        // The quota leaves ample room for the 1 MiB (1,048,576 byte) uploads, so it cannot be why
        // one is refused.
        var ws = h.Workspace(owner, quotaBytes: 10_000_000);
        var locker = h.Thing(ws, owner);
        var session = h.Session(locker, owner);
        // The seeding host stops before the child starts on the same directory. The token, session
        // and ids made above must therefore survive a restart.
        await h.StopAsync();

        using (var child = StartChild(dir, out var baseAddress))
        {
            var upload = new StalledUpload(1 << 20);
            using var http = new HttpClient { BaseAddress = baseAddress };
            using var req = new HttpRequestMessage(HttpMethod.Post, $"/api/objects/{locker}/items") { Content = upload };
            req.Headers.Authorization = new("Bearer", owner.Token);
            req.Headers.Add("X-Locker-Session", session);
            using var abandon = new CancellationTokenSource();
            // Not awaited: the body never finishes, so waiting here would hang the test.
            var send = http.SendAsync(req, abandon.Token);

            var tmp = Path.Combine(dir, "files", "tmp");
            // GetFiles throws on a missing directory, hence the Exists check. A length above zero
            // shows that bytes reached the file, not merely that it was created.
            await WaitUntil(() => Directory.Exists(tmp) && Directory.GetFiles(tmp).Any(f => new FileInfo(f).Length > 0),
                "the service to start writing the upload");
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            // Cancelling ends the endless delay in the body if the broken connection has not
            // already failed the request. Either exception is accepted below.
            await abandon.CancelAsync();
            await Assert.ThrowsAnyAsync<Exception>(() => send);
            Assert.NotEmpty(Directory.GetFiles(tmp)); // the crash really caught the upload half-written
        }

        // A file already renamed into place whose row never committed (a crash one step later).
        var orphan = RandomNumberGenerator.GetBytes(5000);
        var hash = Convert.ToHexStringLower(SHA256.HashData(orphan));
        // A stored file sits under the first two pairs of its hash digits: a hash starting "abcd"
        // goes to files/ab/cd/abcd followed by the rest.
        var orphanPath = Path.Combine(dir, "files", hash[..2], hash[2..4], hash);
        Directory.CreateDirectory(Path.GetDirectoryName(orphanPath)!);
        await File.WriteAllBytesAsync(orphanPath, orphan);

        // The sweep runs in the background once the service is up.
        await using var after = await ContentHost.StartAsync(dir, clock);
        await WaitUntil(() => Directory.GetFiles(Path.Combine(dir, "files", "tmp")).Length == 0 && !File.Exists(orphanPath),
            "the sweep to clear the half-written upload and the unrecorded file");
        Assert.Empty(after.Get<IItemStore>().LiveAndPending(locker));
        Assert.DoesNotContain(after.Log(locker), e => e.Action == "add_item" && e.Outcome == "success");
        using (var r = await after.SendAsync(HttpMethod.Get, $"/api/workspaces/{ws}/usage", owner))
        {
            var u = await ContentHost.JsonAsync(r);
            // Neither the partial upload nor the 5000 byte orphan may count towards usage.
            Assert.Equal((0L, 0L), (u.GetProperty("usedBytes").GetInt64(), u.GetProperty("fileCount").GetInt64()));
        }
        // The same content uploads cleanly afterwards.
        await after.AddAsync(locker, owner, after.Session(locker, owner), null, ContentHost.Mp4(1 << 20));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address can only be learned from the
    /// child's output.
    /// </summary>
    private static Process StartChild(string dir, out Uri baseAddress)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Troveline.Service.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--data", dir, "--urls", "http://127.0.0.1:0", "--no-demo" }.Concat(TestStores.Arguments(dir))) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the service process.");
        // Standard error is read and discarded from the start, because a child blocked on a full
        // error pipe would never get as far as listening.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        const string marker = "listening on ";
        // ReadLine gives null once the child closes its output, which leads to the exception
        // below.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            baseAddress = new Uri(line[(at + marker.Length)..].Split(' ')[0]);
            _ = p.StandardOutput.ReadToEndAsync(); // keep draining so the child never blocks on a full pipe
            return p;
        }
        throw new InvalidOperationException("The service process ended before it listened.");
    }

    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The condition is tested before the deadline, so one that already holds returns without
        // any delay.
        while (!condition())
        {
            if (cts.IsCancellationRequested) throw new TimeoutException("Gave up waiting for " + what + ".");
            await Task.Delay(20);
        }
    }

    /// <summary>A multipart body that sends its fields and the start of a video, then never finishes.</summary>
    private sealed class StalledUpload : HttpContent
    {
        private const string Boundary = "----troveline0123456789abcdef0123456789abcdef";
        private readonly int _sentBytes;

        public StalledUpload(int sentBytes)
        {
            _sentBytes = sentBytes;
            Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + Boundary);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
        {
            var head = new StringBuilder();
            foreach (var (k, v) in ContentHost.FixFields())
                head.Append($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{k}\"\r\n\r\n{v}\r\n");
            head.Append($"--{Boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"big.mp4\"\r\n" +
                        "Content-Type: application/octet-stream\r\n\r\n");
            await stream.WriteAsync(Encoding.UTF8.GetBytes(head.ToString()), ct);
            await stream.WriteAsync(ContentHost.Mp4(_sentBytes), ct);
            // Without the flush the bytes could stay buffered, as nothing is written after them.
            await stream.FlushAsync(ct);
            await Task.Delay(Timeout.Infinite, ct); // the rest never comes: the process dies first
        }

        /// <summary>
        /// Reporting no length means no Content-Length header, so the service cannot tell from the
        /// headers how much is missing.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
