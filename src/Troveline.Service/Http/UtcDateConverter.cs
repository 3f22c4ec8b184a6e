/*
 * Turns DateTimeOffset values into JSON text and back, converting to UTC on the way out.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Troveline.Service.Http;

/// <summary>Writes every time as ISO 8601 UTC with "Z", to the millisecond.</summary>
public sealed class UtcDateConverter : JsonConverter<DateTimeOffset>
{
    /// <summary>
    /// Text without an offset is taken as UTC, not as the server's local time.
    /// </summary>
    public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        DateTimeOffset.Parse(reader.GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Converts before formatting, because the Z is a literal: 14:00 at +02:00 is written as
    /// 12:00:00.000Z. Digits below a millisecond are cut, not rounded.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
}
