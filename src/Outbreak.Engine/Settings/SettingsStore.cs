using System.Globalization;
using System.Text;
using System.Text.Json;
using Outbreak.Engine.Logging;

namespace Outbreak.Engine.Settings;

/// <summary>
/// A small persistent key-value store for the client: text, whole numbers and decimal numbers by
/// key, kept in memory and written to a JSON file by <see cref="Save"/>. The file is replaced in one
/// step (written beside it, then renamed over it), so a crash never leaves half a file. A file that
/// cannot be read is logged and treated as empty.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store in the per-user data folder.</summary>
    public static SettingsStore OpenDefault() => new(DefaultPath);

    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                     "Outbreak", FileName);

    public string path { get; }

    public int count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(Check(key));

    /// <summary>The text stored under the key, or <paramref name="defaultValue"/> when the key is
    /// missing or holds a number.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(Check(key), out object? v) && v is string s ? s : defaultValue;

    /// <summary>The whole number stored under the key, or <paramref name="defaultValue"/> when the key
    /// is missing or holds something else.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(Check(key), out object? v) && v is int i ? i : defaultValue;

    /// <summary>The number stored under the key (a whole number reads as well), or
    /// <paramref name="defaultValue"/> when the key is missing or holds text.</summary>
    public float GetFloat(string key, float defaultValue = 0) =>
        values.TryGetValue(Check(key), out object? v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[Check(key)] = value;
    }

    public void SetInt(string key, int value) => values[Check(key)] = value;

    /// <summary>Stores a finite number; NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "settings hold finite numbers only");
        values[Check(key)] = value;
    }

    public void DeleteKey(string key) => values.Remove(Check(key));

    public void DeleteAll() => values.Clear();

    /// <summary>Writes every value to the file. Returns false (and logs why) when it cannot be written;
    /// the file then keeps its previous content.</summary>
    public bool Save()
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (FileStream stream = new(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (Utf8JsonWriter writer = new(stream, new JsonWriterOptions { Indented = true }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings could not be saved to {path}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach ((string key, object value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WritePropertyName(key);
            switch (value)
            {
                case string s: writer.WriteStringValue(s); break;
                case int i: writer.WriteNumberValue(i); break;
                // A decimal point or exponent marks a float, so it reads back as one.
                case float f: writer.WriteRawValue(FloatText(f)); break;
            }
        }
        writer.WriteEndObject();
    }

    static string FloatText(float f)
    {
        string text = f.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            Dictionary<string, object> read = new(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
                read[property.Name] = ReadValue(property);
            foreach ((string key, object value) in read) values[key] = value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            Log.Warning($"settings file {path} could not be read ({e.Message}); starting with empty settings");
        }
    }

    static object ReadValue(JsonProperty property)
    {
        JsonElement e = property.Value;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return e.GetString()!;
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                bool whole = !raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E');
                if (whole && e.TryGetInt32(out int i)) return i;
                if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
                break;
        }
        throw new JsonException($"'{property.Name}' holds {e.ValueKind}, not text or a number");
    }

    static string Check(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
