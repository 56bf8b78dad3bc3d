/*
 * Holds typed preference values in memory and mirrors them to one JSON file, which is read once,
 * in the constructor. The setters go through Put, which marks the store changed only when an entry
 * really differs, and SaveIfChanged uses that mark to skip needless writes. Save encodes the
 * dictionary under the lock and does the slow file work outside it, so other threads wait only for
 * the encoding. The lock guards both the dictionary and the mark. Encode and Decode must agree on
 * the tags, because one unreadable entry makes the next load drop the whole file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Engine.Storage;

/// <summary>
/// Text, integer and float values by key, kept in one JSON file. Changes live in memory until
/// <see cref="Save"/>; a save replaces the file atomically, so a crash leaves either the old file or the new one.
/// </summary>
public sealed class PrefsStore
{
    private enum Kind
    {
        Text,
        Int,
        Float,
    }

    /// <summary>
    /// Only the field that matches Kind carries the value; the setters fill the others with fixed
    /// blanks. The generated equality can therefore compare kind and value together: int 3 and
    /// float 3 are different entries.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    /// <summary>
    /// The tags are part of the file format, as in {"volume":{"int":3}}. After renaming one, files
    /// that hold the old tag fail in Decode and load as empty.
    /// </summary>
    private const string TextTag = "text";
    private const string IntTag = "int";
    private const string FloatTag = "float";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _changed;

    public PrefsStore(string filePath)
    {
        // Made absolute before loading, so a later change of the working directory cannot send a
        // save elsewhere.
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            // A key stored under another kind counts as missing: after SetInt("volume", 3),
            // GetString("volume") returns the default, not "3".
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
        }
    }

    public void SetString(string key, string? value) => Put(key, new Entry(Kind.Text, value ?? "", 0, 0));

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, "", value, 0));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, "", 0, value));

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // The |= keeps an earlier unsaved change pending when the key is absent and Remove
            // returns false.
            _changed |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _changed |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Whether a value changed since the last save.</summary>
    public bool HasChanges
    {
        get
        {
            lock (_gate)
            {
                return _changed;
            }
        }
    }

    /// <summary>Saves when a value changed since the last save, so a killed process loses at most one frame.</summary>
    public bool SaveIfChanged() => !HasChanges || Save();

    /// <summary>Writes every value to the file now; false (and a logged error) when the disk refused.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            bytes = Encode();
            // Cleared under the same lock as the encoding, so a value set while the file is being
            // written marks the store again and goes out with the next save.
            _changed = false;
        }

        var folder = Path.GetDirectoryName(FilePath)!;
        // The temporary file sits in the target's own folder so that the move can be a plain
        // rename. The GUID keeps two overlapping saves off the same name, which CreateNew would
        // refuse.
        var temp = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The contents are forced to disk before the rename; otherwise a power cut could
                // leave the final name pointing at unfinished data.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            TryDelete(temp);
            lock (_gate)
            {
                // The new bytes did not reach the target, so the mark cleared above is set again
                // and the next SaveIfChanged retries.
                _changed = true;
            }

            return false;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // The record's equality treats NaN as equal to NaN, so storing it over itself does not
            // mark the store changed.
            if (!_values.TryGetValue(key, out var old) || old != entry)
            {
                _values[key] = entry;
                _changed = true;
            }
        }
    }

    /// <summary>
    /// Needs the lock held, because it enumerates the dictionary. Sorting by ordinal key makes the
    /// order of entries independent of the order in which they were set.
    /// </summary>
    private byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Text:
                        writer.WriteString(TextTag, e.Text);
                        break;
                    case Kind.Int:
                        writer.WriteNumber(IntTag, e.Int);
                        break;
                    default:
                        // Non-finite floats have no JSON number form; keep them as invariant text.
                        if (float.IsFinite(e.Float))
                        {
                            writer.WriteNumber(FloatTag, e.Float);
                        }
                        else
                        {
                            writer.WriteString(FloatTag, e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Runs only from the constructor, before another thread can hold the store, so it takes no
    /// lock. It leaves the changed mark unset: loading alone gives SaveIfChanged nothing to write.
    /// </summary>
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences file {FilePath} could not be read ({ex.Message}); starting empty.");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            // Entries are gathered on the side first: if the third of five is bad, the exception
            // leaves the store empty instead of holding two. A name repeated in the file keeps its
            // last value.
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                loaded[property.Name] = Decode(property.Value)
                    ?? throw new JsonException($"the value of \"{property.Name}\" is not a preference");
            }

            foreach (var (key, e) in loaded)
            {
                _values[key] = e;
            }
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException)
        {
            // A damaged file is never half trusted: start empty, the next save writes a whole one.
            Log.Warn($"Preferences file {FilePath} is damaged ({ex.Message}); starting empty.");
        }
    }

    /// <summary>
    /// The first property with a known tag and a fitting value decides; others are passed over. An
    /// "int" of 3000000000 does not fit, so the result is null and Load rejects the file.
    /// </summary>
    private static Entry? Decode(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case TextTag when p.Value.ValueKind == JsonValueKind.String:
                    return new Entry(Kind.Text, p.Value.GetString()!, 0, 0);
                case IntTag when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                    return new Entry(Kind.Int, "", i, 0);
                case FloatTag when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                    return new Entry(Kind.Float, "", 0, f);
                case FloatTag when p.Value.ValueKind == JsonValueKind.String &&
                                   float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g):
                    return new Entry(Kind.Float, "", 0, g);
            }
        }

        return null;
    }

    /// <summary>
    /// A failed clean-up is only logged, so Save can still restore its mark and return false.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Temporary preferences file {path} could not be removed: {ex.Message}");
        }
    }
}
