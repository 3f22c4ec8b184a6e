using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Troveline.Platform.Device;

/// <summary>A persistent key-value store of strings and integers in one JSON file. Changes stay in memory until
/// <see cref="Flush"/>, which writes the whole file atomically (temporary file, fsync, rename), so a crash
/// leaves either the old or the new file, never half of one. A file that cannot be read as a JSON object is
/// moved aside with a warning and the store starts empty. Frame thread only.</summary>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);

    // The store holds the sign-in token: readable by the user alone, like an app's private storage on a phone.
    private static FileStreamOptions CreateOptions()
    {
        var o = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return o;
    }
    private bool _dirty;

    public Preferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a corrupt file was moved at load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        return defaultValue;
    }

    public void SetString(string key, string? value)
    {
        _values[CheckKey(key)] = JsonValue.Create(value ?? "");
        _dirty = true;
    }

    public void SetInt(string key, int value)
    {
        _values[CheckKey(key)] = JsonValue.Create(value);
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed since the last flush.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, CreateOptions()))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        _dirty = false;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        JsonObject? root = null;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject;
        }
        catch (JsonException) { }
        if (root == null)
        {
            SetAside("it is not a JSON object");
            return;
        }
        foreach (var (k, v) in root)
        {
            // Only strings and integers are ever stored; anything else is ignored rather than failing the start.
            if (v is JsonValue jv && (jv.GetValueKind() is JsonValueKind.String or JsonValueKind.Number))
                _values[k] = (JsonValue)jv.DeepClone();
        }
    }

    private void SetAside(string why)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            SetAsidePath = aside;
            Log.Warning($"preferences: {FilePath} could not be read ({why}); moved it to {aside} and started with empty preferences");
        }
        catch (IOException e)
        {
            Log.Warning($"preferences: {FilePath} could not be read ({why}) nor moved aside ({e.Message}); starting with empty preferences");
        }
    }

    private static string CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference key must not be empty.", nameof(key));
        return key;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { }
    }
}
