using System.Net;
using System.Text;
using System.Text.Json;
using Troveline.Client.Net;

namespace Troveline.Bench.Ar;

/// <summary>Stands in for the service: one workspace for "/api/me" and a fixed list of things for every
/// "/api/nearby", whatever the fix; anything else is a 404 error body.</summary>
internal sealed class NearbyStub : HttpMessageHandler
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>What "/api/nearby" answers; may be swapped between runs.</summary>
    public List<NearbyObject> Things { get; set; } = [];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri?.AbsolutePath ?? "";
        object? body = path switch
        {
            "/api/me" => new { id = "bench", username = "bench", workspaces = new[] { new { id = "ws", name = "Bench", role = "owner" } } },
            "/api/nearby" => new { objects = Things },
            _ => null,
        };
        var reply = body == null
            ? new HttpResponseMessage(HttpStatusCode.NotFound) { Content = Text("""{"error":"not_found","message":"Not here.","detail":null}""") }
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = Text(JsonSerializer.Serialize(body, Json)) };
        return Task.FromResult(reply);
    }

    private static StringContent Text(string json) => new(json, Encoding.UTF8, "application/json");
}
