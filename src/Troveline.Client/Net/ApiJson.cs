using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Troveline.Client.Net;

/// <summary>The one mapping from the service's JSON to the records: members by exact key, extra keys
/// ignored, absent keys leave the record's initial value, date-times read as UTC instants.</summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Converters = { new UtcDateTimeConverter() },
    };

    /// <summary>Converts a received JSON value into T; a null value gives null.</summary>
    public static T? To<T>(JsonNode? node) => node == null ? default : node.Deserialize<T>(Options);

    private sealed class UtcDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"Expected a date-time string, found {reader.TokenType}.");
            var text = reader.GetString()!;
            // A value without a zone designator is UTC by the service's convention.
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var value))
                throw new JsonException($"\"{text}\" is not an ISO 8601 date-time.");
            return DateTime.SpecifyKind(value, DateTimeKind.Utc);
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.FFFFFFFZ", CultureInfo.InvariantCulture));
    }
}
