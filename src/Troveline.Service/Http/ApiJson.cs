using System.Text.Json;
using System.Text.Json.Serialization;

namespace Troveline.Service.Http;

/// <summary>The one JSON shape of every reply: lower camel case, every key written (nulls too).</summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = Configure(new JsonSerializerOptions());

    public static JsonSerializerOptions Configure(JsonSerializerOptions o)
    {
        o.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
        o.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
        o.NumberHandling = JsonNumberHandling.Strict;
        if (!o.Converters.OfType<UtcDateConverter>().Any()) o.Converters.Add(new UtcDateConverter());
        return o;
    }
}
