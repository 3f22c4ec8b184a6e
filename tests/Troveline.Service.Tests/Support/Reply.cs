using System.Net;
using System.Text.Json;

namespace Troveline.Service.Tests.Support;

/// <summary>A reply as the app would read it: status and the parsed JSON body (Undefined when empty).</summary>
public sealed record Reply(HttpStatusCode Status, JsonElement Body, string Text)
{
    public int Code => (int)Status;

    public string? Error => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var e) ? e.GetString() : null;

    public JsonElement this[string key] => Body.GetProperty(key);

    public Reply Ok()
    {
        Assert.True(Code is >= 200 and < 300, $"expected success, got {Code}: {Text}");
        return this;
    }

    /// <summary>Asserts an error reply with the contract's body shape.</summary>
    public Reply Fails(int status, string error)
    {
        Assert.True(Code == status && Error == error, $"expected {status} {error}, got {Code}: {Text}");
        Assert.Equal(JsonValueKind.String, Body.GetProperty("message").ValueKind);
        Assert.False(string.IsNullOrWhiteSpace(Body.GetProperty("message").GetString()));
        Assert.True(Body.TryGetProperty("detail", out _));
        return this;
    }
}
