using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Troveline.Client.Tests.Net;

/// <summary>Every reply record the service writes, read by the app's record of the same name and written back:
/// each key the service sends must come back with the same value, so a key the app lacks, or a number the app
/// holds with less precision than the service sends, shows here and not on a screen.</summary>
public sealed class WireRecordsTests
{
    private static readonly Assembly ServiceAssembly = typeof(Troveline.Service.ServiceHost).Assembly;
    private static readonly Assembly ClientAssembly = typeof(Troveline.Client.Net.ApiJson).Assembly;

    public static TheoryData<string> Replies()
    {
        var data = new TheoryData<string>();
        foreach (var t in ServiceAssembly.GetTypes().Where(IsReply).OrderBy(t => t.Name)) data.Add(t.FullName!);
        return data;
    }

    // The records the service answers with that the app has a record for.
    private static bool IsReply(Type t) =>
        t is { IsClass: true, IsPublic: true } && t.Namespace is { } ns && (ns == "Troveline.Service.Dtos" || ns.StartsWith("Troveline.Service.Endpoints.", StringComparison.Ordinal))
        && ClientAssembly.GetType("Troveline.Client.Net." + t.Name) is not null;

    [Theory]
    [MemberData(nameof(Replies))]
    public void What_the_service_writes_the_app_reads_back_unchanged(string serviceType)
    {
        var type = ServiceAssembly.GetType(serviceType)!;
        var sent = JsonSerializer.SerializeToNode(Sample(type, depth: 0), type, Troveline.Service.Http.ApiJson.Options)!.AsObject();
        var clientType = ClientAssembly.GetType("Troveline.Client.Net." + type.Name)!;
        var read = sent.Deserialize(clientType, Troveline.Client.Net.ApiJson.Options);
        var back = JsonSerializer.SerializeToNode(read, clientType, Troveline.Client.Net.ApiJson.Options)!.AsObject();
        Same(type.Name, sent, back);
    }

    private static void Same(string path, JsonNode? sent, JsonNode? back)
    {
        switch (sent)
        {
            case JsonObject o:
                // The look is passed on as the JSON it is; everything else key by key.
                var b = Assert.IsType<JsonObject>(back);
                foreach (var (key, value) in o)
                {
                    Assert.True(b.ContainsKey(key), $"{path}.{key}: the app has no member for this key");
                    Same(path + "." + key, value, b[key]);
                }
                break;
            case JsonArray a:
                var ba = Assert.IsType<JsonArray>(back);
                Assert.Equal(a.Count, ba.Count);
                for (var i = 0; i < a.Count; i++) Same($"{path}[{i}]", a[i], ba[i]);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                Assert.True(back is JsonValue bv && bv.GetValueKind() == JsonValueKind.Number && bv.GetValue<double>() == v.GetValue<double>(),
                    $"{path}: the service sends {v.ToJsonString()}, the app holds {back?.ToJsonString()}");
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String && DateTimeOffset.TryParse(v.GetValue<string>(), out var at):
                Assert.True(back is JsonValue bs && DateTimeOffset.TryParse(bs.GetValue<string>(), out var backAt) && backAt == at,
                    $"{path}: the service sends {v.ToJsonString()}, the app holds {back?.ToJsonString()}");
                break;
            default:
                Assert.True(JsonNode.DeepEquals(sent, back), $"{path}: the service sends {sent?.ToJsonString()}, the app holds {back?.ToJsonString()}");
                break;
        }
    }

    // Values no rounding hides: eight or more significant digits, distinct per member.
    private static object? Sample(Type t, int depth)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(string)) return "text";
        if (u == typeof(double)) return 0.123456789012;
        if (u == typeof(float)) return 0.1234567f;
        if (u == typeof(int)) return 7;
        if (u == typeof(long)) return 9_000_000_123L;
        if (u == typeof(bool)) return true;
        if (u == typeof(DateTimeOffset)) return new DateTimeOffset(2027, 1, 4, 1, 2, 3, 456, TimeSpan.Zero);
        if (u == typeof(DateTime)) return new DateTime(2027, 1, 4, 1, 2, 3, 456, DateTimeKind.Utc);
        if (typeof(JsonNode).IsAssignableFrom(u)) return new JsonObject { ["shape"] = "crate", ["size"] = "m" };
        if (u.IsGenericType && typeof(IEnumerable).IsAssignableFrom(u))
        {
            var element = u.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            if (depth < 3) list.Add(Sample(element, depth + 1));
            return list;
        }
        var ctor = u.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
        return ctor.Invoke(ctor.GetParameters().Select(p => Sample(p.ParameterType, depth + 1)).ToArray());
    }
}
