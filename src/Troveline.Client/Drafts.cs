using System.Text.Json.Nodes;
using Troveline.Platform.Device;

namespace Troveline.Client;

/// <summary>What the user was writing and has not sent yet (a note for a locker, a text for a billboard), kept in the
/// profile until it is sent or discarded, so that neither a failed send, a closed dialog nor a restart of the app loses
/// it. Keyed by account and thing. Writes to disk at most once a second while typing (<see cref="Tick"/>), and at once
/// when a draft is cleared or the app stops.</summary>
public sealed class Drafts(Preferences prefs, Func<double> now)
{
    private const string Prefix = "tl.draft.";
    private const double FlushDelaySeconds = 1;

    private double _flushAt = double.PositiveInfinity;

    /// <summary>One draft: named fields (a title, a text) with their values.</summary>
    public sealed record Draft(IReadOnlyDictionary<string, string> Fields)
    {
        public string this[string field] => Fields.TryGetValue(field, out var v) ? v : "";

        /// <summary>True when any field holds more than white space.</summary>
        public bool HasContent => Fields.Values.Any(v => !string.IsNullOrWhiteSpace(v));
    }

    public static string Key(string account, string kind, string thingId) => Prefix + account + "." + kind + "." + thingId;

    /// <summary>The draft kept under this key; empty fields when there is none.</summary>
    public Draft Get(string key)
    {
        var fields = new Dictionary<string, string>();
        var text = prefs.GetString(key);
        if (text.Length > 0)
        {
            try
            {
                if (JsonNode.Parse(text) is JsonObject o)
                    foreach (var (k, v) in o)
                        if (v is JsonValue value && value.TryGetValue<string>(out var s)) fields[k] = s;
            }
            catch (System.Text.Json.JsonException e)
            {
                Log.Warning("[Troveline] draft " + key + " unreadable, starting empty: " + e.Message);
            }
        }
        return new Draft(fields);
    }

    /// <summary>Keeps one field of a draft; written to disk within a second.</summary>
    public void Set(string key, string field, string value)
    {
        var fields = new Dictionary<string, string>(Get(key).Fields) { [field] = value ?? "" };
        if (fields.Values.All(string.IsNullOrEmpty))
        {
            Clear(key);
            return;
        }
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        prefs.SetString(key, o.ToJsonString());
        if (double.IsPositiveInfinity(_flushAt)) _flushAt = now() + FlushDelaySeconds;
    }

    /// <summary>The draft was sent or discarded: it goes, on disk at once.</summary>
    public void Clear(string key)
    {
        if (!prefs.HasKey(key)) return;
        prefs.DeleteKey(key);
        Flush();
    }

    /// <summary>When <see cref="Tick"/> will write what changed; infinity when nothing waits.</summary>
    public double FlushAt => _flushAt;

    /// <summary>Per frame: writes what changed once its second is up.</summary>
    public void Tick()
    {
        if (now() >= _flushAt) Flush();
    }

    public void Flush()
    {
        _flushAt = double.PositiveInfinity;
        try
        {
            prefs.Flush();
        }
        catch (IOException e)
        {
            Log.Warning("[Troveline] drafts not saved: " + e.Message);
        }
    }
}
