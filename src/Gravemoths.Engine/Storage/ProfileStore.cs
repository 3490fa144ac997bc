using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravemoths.Engine;

/// <summary>
/// A device's key-value profile of ints, floats and strings. Kept as one JSON file in the profile folder,
/// written atomically (temporary file, then rename) at the end of each frame that changed it. A file that
/// cannot be read is moved aside and reported, never silently overwritten.
/// </summary>
public sealed class ProfileStore
{
    public const string FileName = "profile.json";

    private enum Kind { Int, Float, String }
    private readonly Dictionary<string, (Kind kind, object value)> values = new(StringComparer.Ordinal);
    private readonly string? directory;
    private readonly DeviceLog log;
    private bool dirty;

    public string? Directory => directory;
    /// <summary>Where an unreadable profile was moved at start-up (null when none was), so the player can be told.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>The player has been told about <see cref="SetAsidePath"/>.</summary>
    public bool SetAsideShown { get; set; }
    public string? FilePath => directory == null ? null : Path.Combine(directory, FileName);

    public ProfileStore(string? directory, DeviceLog log)
    {
        this.directory = directory;
        this.log = log;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? (string)v.value : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value)
    {
        // JSON has no number for these: the file could be neither written nor read back.
        if (!float.IsFinite(value))
        {
            log.Error($"Profile key '{key}' not set to {value}: only finite numbers are stored; it keeps its earlier value");
            return;
        }
        Set(key, Kind.Float, value);
    }
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { values.Clear(); dirty = true; }

    private void Set(string key, Kind kind, object value)
    {
        if (values.TryGetValue(key, out var old) && old.kind == kind && old.value.Equals(value)) return;
        values[key] = (kind, value);
        dirty = true;
    }

    /// <summary>
    /// Called by the frame loop; writes only when something changed, and at most every quarter second: each write
    /// waits for the disk, and points change with every hit. A change in between goes out with the next write.
    /// </summary>
    /// <param name="now">The device's real time in seconds.</param>
    internal void FlushIfDirty(float now)
    {
        if (!dirty || now - lastFrameWrite < FrameWriteInterval) return;
        lastFrameWrite = now;
        Flush();
    }

    private const float FrameWriteInterval = 0.25f;
    private float lastFrameWrite = float.NegativeInfinity;
    private bool failing;

    public void Save() => Flush();

    public void Flush()
    {
        if (directory == null)
        {
            dirty = false;
            return;
        }
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in values)
            {
                root[key] = new JsonObject
                {
                    ["type"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                    ["value"] = kind switch
                    {
                        Kind.Int => JsonValue.Create((int)value),
                        Kind.Float => JsonValue.Create((float)value),
                        _ => JsonValue.Create((string)value),
                    },
                };
            }
            string path = FilePath!;
            string temp = path + ".tmp";
            byte[] text = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(text);
                // On disk before the rename, or a power cut could leave an empty profile in its place.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            dirty = false;
            if (failing) log.Info($"Profile saved to {directory} again");
            failing = false;
        }
        // Any failure: the frame loop runs this, and a profile that cannot be written must not end the game.
        catch (Exception e)
        {
            dirty = true; // try again rather than lose the change
            // Once per run of failures: the retries would fill the log.
            if (!failing) log.Error($"Profile could not be saved to {directory}: {e.Message}; trying again until it can");
            failing = true;
        }
    }

    private void Load()
    {
        string? path = FilePath;
        if (path == null || !File.Exists(path)) return;
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(path));
            if (root is not JsonObject obj) throw new JsonException("the profile is not a JSON object");
            foreach (var (key, node) in obj)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry '{key}' is not an object");
                string type = entry["type"]?.GetValue<string>() ?? throw new JsonException($"entry '{key}' has no type");
                JsonNode value = entry["value"] ?? throw new JsonException($"entry '{key}' has no value");
                values[key] = type switch
                {
                    "int" => (Kind.Int, value.GetValue<int>()),
                    "float" => (Kind.Float, FiniteFloat(key, value)),
                    "string" => (Kind.String, value.GetValue<string>()),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{type}'"),
                };
            }
        }
        // A key written twice makes the object's index throw ArgumentException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            values.Clear();
            string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            string aside = path + ".corrupt-" + stamp;
            // Never over an earlier damaged copy: each one may be all that is left of someone's progress.
            for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
            try
            {
                File.Move(path, aside);
                SetAsidePath = aside;
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not move it aside)";
            }
            log.Error($"Profile {path} is unreadable ({e.Message}); kept as {aside}, using defaults");
        }
    }

    /// <summary>A number beyond a float's range reads as infinity, which could never be written again.</summary>
    private static float FiniteFloat(string key, JsonNode value)
    {
        float f = value.GetValue<float>();
        return float.IsFinite(f) ? f : throw new JsonException($"entry '{key}' holds {value.ToJsonString()}, beyond a float's range");
    }
}
