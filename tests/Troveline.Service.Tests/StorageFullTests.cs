using System.Net.Http.Headers;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>A disk without room refuses uploads with its own error, keeps nothing of them, and goes on serving.</summary>
public class StorageFullTests : IClassFixture<StorageFullTests.Host>
{
    /// <summary>Asks for more free disk than any machine has, so every upload meets a full disk.</summary>
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o) => o.MinFreeDiskBytes = long.MaxValue / 4;
    }

    private readonly Host _f;

    public StorageFullTests(Host f) => _f = f;

    [Fact]
    public async Task Uploads_to_a_full_disk_answer_507_leave_nothing_and_reads_go_on()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var (lat, lon) = ServiceFixture.At(2);
        var board = await World.Place(owner, ws, lat, lon, type: "billboard");
        foreach (var withFile in new[] { true, false })
        {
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
            Assert.Equal("The server has no room for this file right now.", r["message"].GetString());
        }
        // Nothing staged or stored was left: the data folder holds only the database and the place key.
        Assert.Empty(Directory.EnumerateFiles(_f.DataDirectory, "*", SearchOption.AllDirectories)
            .Where(p => !Path.GetFileName(p).StartsWith(Storage.Database.FileName, StringComparison.Ordinal)
                        && Path.GetFileName(p) != Storage.PlaceSeal.KeyFileName));
        (await owner.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok();
        (await owner.Post($"/api/billboards/{board}/view", World.Fix(lat, lon))).Ok();
    }
}
