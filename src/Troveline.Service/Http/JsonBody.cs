using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Troveline.Service.Http;

/// <summary>A JSON object body read by hand, so that every wrong type or missing member becomes a
/// 400 with a sentence naming the member, never a framework error page.</summary>
public sealed class JsonBody
{
    /// <summary>JSON bodies of this service are small; uploads use multipart and their own limits.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly JsonElement _root;

    private JsonBody(JsonElement root) => _root = root;

    public JsonElement Root => _root;

    /// <summary>Reads the body; an empty body counts as "{}" (the client sends "{}" for null bodies, and
    /// PATCH with a null body sends none).</summary>
    public static async Task<JsonBody> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes) throw ApiError.TooLarge("That request body is too large.");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        try
        {
            while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (buffer.Length + n > MaxBytes) throw ApiError.TooLarge("That request body is too large.");
                buffer.Write(chunk, 0, n);
            }
        }
        // Broken framing (a chunk size that overflows, for one) surfaces as a plain IOException; Kestrel's own
        // refusals are BadHttpRequestExceptions and keep their status.
        catch (IOException e) when (e is not BadHttpRequestException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            throw ApiError.BadRequest("The request body couldn't be read.");
        }
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // Some clients start with a byte-order mark; the JSON reader does not skip it.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.Length == 0) return Parse("{}");
        // Checked up front: the reader only notices bad bytes inside a string when the string is read.
        if (!Utf8.IsValid(bytes.Span)) throw ApiError.BadRequest("The body isn't valid UTF-8 text.");
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiError.BadRequest("The body must be a JSON object.");
            if (!ValidText(doc.RootElement)) throw ApiError.BadRequest("The body holds text that isn't valid Unicode.");
            return new JsonBody(doc.RootElement.Clone());
        }
        catch (JsonException) { throw ApiError.BadRequest("The body isn't valid JSON."); }
    }

    // An escaped lone surrogate ("\ud800") is valid JSON but no text: reading it would fail later, anywhere.
    private static bool ValidText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    e.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (p.Name is null || !ValidText(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var v in e.EnumerateArray())
                        if (!ValidText(v)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    public static JsonBody Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return new JsonBody(doc.RootElement.Clone());
    }

    public bool Has(string name) => _root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement? Get(string name) =>
        _root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    public string RequiredString(string name) =>
        OptionalString(name) ?? throw ApiError.BadRequest($"\"{name}\" is missing.");

    public string? OptionalString(string name)
    {
        var v = Get(name);
        if (v is null) return null;
        if (v.Value.ValueKind != JsonValueKind.String) throw ApiError.BadRequest($"\"{name}\" must be text.");
        return v.Value.GetString();
    }

    public bool RequiredBool(string name) =>
        OptionalBool(name) ?? throw ApiError.BadRequest($"\"{name}\" is missing.");

    public bool? OptionalBool(string name)
    {
        var v = Get(name);
        if (v is null) return null;
        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiError.BadRequest($"\"{name}\" must be true or false."),
        };
    }

    public double? OptionalNumber(string name)
    {
        var v = Get(name);
        if (v is null) return null;
        if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetDouble(out var d) || !double.IsFinite(d))
            throw ApiError.BadRequest($"\"{name}\" must be a number.");
        return d;
    }

    public JsonBody? OptionalObject(string name)
    {
        var v = Get(name);
        if (v is null) return null;
        if (v.Value.ValueKind != JsonValueKind.Object) throw ApiError.BadRequest($"\"{name}\" must be an object.");
        return new JsonBody(v.Value);
    }
}
