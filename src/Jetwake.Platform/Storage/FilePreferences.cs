/*
 * Keeps int and float values in memory and carries them to and from a JSON file. The constructor
 * loads the file once; after that the setters touch only memory and mark the store dirty when a
 * value really changes. Nothing reaches the disk until Flush or FlushBeforeQuit calls Save, which
 * writes the whole store, not just the changes. A failed save keeps the store dirty, so a later
 * flush tries again. If loading finds a bad file that cannot be moved away, the store works from
 * memory only for the rest of its life.
 */
using System.Text;
using System.Text.Json;

namespace Jetwake.Platform;

/// <summary>
/// The store in a JSON file: <c>{"version": 1, "int": {...}, "float": {...}}</c>. Changes are written by
/// atomic replace (a temporary file, flushed to disk, renamed over the old one), so a kill at any moment
/// leaves the old file or the new one. A file that cannot be read is moved aside, never overwritten.
/// While saving fails (an unwritable folder, a full disk) the next try waits <see cref="RetryInterval"/>
/// instead of coming every frame; the save before quitting always tries.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    /// <summary>
    /// Compared with the file's length before it is read, so an oversized file never gets loaded
    /// into memory. Exactly 4,194,304 bytes is still accepted.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly string _path;
    /// <summary>
    /// Cleared only once the new file is in place, so a failed save still has work to do next time.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// Limits a run of failures to one log line; the next success resets it.
    /// </summary>
    private bool _saveFailedReported;
    /// <summary>
    /// A Stopwatch timestamp, so changes to the system clock do not affect the wait. It counts only
    /// while SaveError is set.
    /// </summary>
    private long _nextTry;

    public FilePreferences(string path)
    {
        _path = path;
        Load();
    }

    public string Path => _path;

    /// <summary>Set when the last write failed (an unwritable folder): values live on in memory.</summary>
    public string? SaveError { get; private set; }

    /// <summary>How long a failed save waits before the next try.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Saves that failed since the store was opened.</summary>
    internal int FailedSaves { get; private set; }

    public override void SetInt(string key, int value)
    {
        // Setting the same value again leaves the store clean, so repeated calls cause no disk
        // writes.
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        base.SetInt(key, value);
        _dirty = true;
    }

    public override void SetFloat(string key, float value)
    {
        // Compares bits because NaN never equals itself under ==, which would dirty the store on
        // every call, and because 0 and -0 are equal under == though their bits differ.
        if (Floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        base.SetFloat(key, value);
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string? problem = null;
        try
        {
            var info = new FileInfo(_path);
            if (info.Length > MaxFileBytes) problem = $"it is {info.Length} bytes, more than a store can be";
            else Parse(File.ReadAllBytes(_path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;
        // Parse fills the dictionaries as it goes, so a failure halfway leaves entries behind;
        // they are dropped to start from nothing.
        Ints.Clear();
        Floats.Clear();
        string aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            // The stamp is only exact to the second, so a second bad file within it gets eight
            // random hex digits added.
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..8];
            File.Move(_path, aside);
            Log.Write($"Preferences: {System.IO.Path.GetFileName(_path)} could not be read ({problem}); moved aside to {System.IO.Path.GetFileName(aside)}, starting from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot even be moved: keep it as it is and never write over it.
            SaveError = $"progress cannot be saved: {System.IO.Path.GetFileName(_path)} could not be read nor moved aside ({e.Message})";
            Log.Write($"Preferences: {System.IO.Path.GetFileName(_path)} could not be read ({problem}) nor moved aside ({e.Message}); progress will not be saved");
            _readOnly = true;
        }
    }

    /// <summary>
    /// Once set it stays set, and Save then returns early even before quitting, which protects the
    /// unreadable file.
    /// </summary>
    private bool _readOnly;

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        // The kind is tested first because GetInt32 throws InvalidOperationException on a
        // non-number, which Load does not catch. A number such as 1.5 gives a FormatException,
        // which it does.
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != 1)
            throw new InvalidDataException("it has no version 1");
        // A missing section is accepted and simply adds no values.
        if (root.TryGetProperty("int", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"int\" is not an object");
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new InvalidDataException($"\"{p.Name}\" is not a 32-bit integer");
                Ints[p.Name] = v;
            }
        }
        if (root.TryGetProperty("float", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"float\" is not an object");
            foreach (var p in floats.EnumerateObject())
            {
                // A number too large for a float, such as 1e39, fails the finite test and is
                // rejected; infinities and NaN are accepted only as strings.
                float v = p.Value.ValueKind switch
                {
                    JsonValueKind.Number when p.Value.TryGetSingle(out var f) && float.IsFinite(f) => f,
                    JsonValueKind.String => ParseSpecial(p.Value.GetString()),
                    _ => throw new InvalidDataException($"\"{p.Name}\" is not a float"),
                };
                // Ints are already loaded here, so this one check catches a key present in both
                // sections.
                if (Ints.ContainsKey(p.Name)) throw new InvalidDataException($"\"{p.Name}\" is stored with two types");
                Floats[p.Name] = v;
            }
        }
    }

    private static float ParseSpecial(string? s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => throw new InvalidDataException($"\"{s}\" is not a float"),
    };

    /// <summary>
    /// Keys are sorted ordinally, so equal contents give equal bytes. The writer is disposed before
    /// ToArray because it buffers its output.
    /// </summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("int");
            foreach (var kv in Ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var kv in Floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // JSON has no number for these and WriteNumber would throw, so they become the
                // strings ParseSpecial reads.
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                else w.WriteString(kv.Key, float.IsNaN(kv.Value) ? "NaN" : kv.Value > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override void Flush() => Save(evenIfWaiting: false);

    public override void FlushBeforeQuit() => Save(evenIfWaiting: true);

    private void Save(bool evenIfWaiting)
    {
        if (!_dirty || _readOnly) return;
        if (SaveError is not null && !evenIfWaiting && System.Diagnostics.Stopwatch.GetTimestamp() < _nextTry) return;
        var bytes = Serialize();
        // Sits beside the target, so the move is a rename within one folder.
        string tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                // Must come before the move; otherwise the new name could point to data not yet on
                // disk.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            if (SaveError is not null) Log.Write("Preferences: saving works again");
            SaveError = null;
            _saveFailedReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveError = $"progress cannot be saved: {e.Message}";
            FailedSaves++;
            // Converts the interval to Stopwatch ticks: 1 second at a frequency of 10,000,000 adds
            // 10,000,000.
            _nextTry = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RetryInterval.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            if (!_saveFailedReported) Log.Write($"Preferences: {SaveError}");
            _saveFailedReported = true;
        }
    }

    internal static string Describe(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
