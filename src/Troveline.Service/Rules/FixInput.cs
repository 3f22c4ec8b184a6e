using System.Globalization;
using Microsoft.AspNetCore.Http;
using Troveline.Service.Http;

namespace Troveline.Service.Rules;

/// <summary>Reads the fix in its three encodings: query ("acc"), JSON body and form fields ("accuracyM").
/// Anything missing, non-numeric, non-finite or out of range is "bad_fix".</summary>
public static class FixInput
{
    public static ApiError BadFix() => new(400, "bad_fix", "Your GPS position isn't usable yet. Wait a moment.");

    public static Fix FromQuery(IQueryCollection q) => Build(Number(q["lat"]), Number(q["lon"]), Number(q["acc"]), Flag(q["mock"]));

    public static Fix FromForm(IFormCollection f) => Build(Number(f["lat"]), Number(f["lon"]), Number(f["accuracyM"]), Flag(f["mock"]));

    public static Fix FromBody(JsonBody body)
    {
        try
        {
            return Build(body.OptionalNumber("lat"), body.OptionalNumber("lon"), body.OptionalNumber("accuracyM"), body.OptionalBool("mock") ?? false);
        }
        catch (ApiError e) when (e.Code == "bad_request") { throw BadFix(); }
    }

    private static Fix Build(double? lat, double? lon, double? acc, bool? mock)
    {
        if (lat is not { } la || lon is not { } lo || acc is not { } ac || mock is not { } m) throw BadFix();
        if (la is < -90 or > 90 || lo is < -180 or > 180 || !(ac > 0) || !double.IsFinite(ac)) throw BadFix();
        return new Fix(la, lo, ac, m);
    }

    private static double? Number(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // The app puts numbers into queries unescaped, so the "+" of an exponent ("1E+16") arrives as a space.
        text = text.Replace(' ', '+');
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
    }

    /// <summary>"true"/"false"; absent counts as false.</summary>
    private static bool? Flag(string? text) => text switch
    {
        null or "" => false,
        _ when text.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        _ when text.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        _ => null,
    };
}
