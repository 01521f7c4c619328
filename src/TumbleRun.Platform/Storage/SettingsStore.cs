using System.Text.Encodings.Web;
using System.Text.Json;

namespace TumbleRun.Platform.Storage;

/// <summary>
/// Small values by key: ints, floats and strings, each with a default when absent. A key holds one
/// type at a time: setting a float on a key that held an int replaces it, and reading a key with
/// another type gives the default.
/// </summary>
/// <remarks>
/// Get and Set touch memory only and allocate nothing (a new key neither, while the store holds
/// fewer than 64 of its kind), so the game may call them every frame. A store opened on a data folder saves to "settings.json" there from a
/// background writer: it waits a moment for more changes, takes a consistent copy under the
/// lock and replaces the file atomically. <see cref="Flush"/> saves at once; <see cref="Dispose"/>
/// saves and stops the writer. Save errors are logged and retried; they never reach the game.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>How long the writer waits after a change for more changes before it saves.</summary>
    public static readonly TimeSpan WriteDelay = TimeSpan.FromMilliseconds(150);

    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);
    private const int MaxFileBytes = 1024 * 1024;

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    // _gate guards the dictionaries and the flags; _fileGate orders whole saves (writer thread
    // against Flush). Lock order: _fileGate, then _gate.
    private readonly object _gate = new();
    private readonly object _fileGate = new();
    // Room for every key the game keeps, made with the store: a key set for the first time
    // mid-run (a new player's first level-up) grows nothing.
    private const int KeysOfAKind = 64;
    private readonly Dictionary<string, int> _ints = new(KeysOfAKind, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(KeysOfAKind, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(KeysOfAKind, StringComparer.Ordinal);

    // The copy a save works from; touched only under _fileGate.
    private readonly List<KeyValuePair<string, int>> _saveInts = new();
    private readonly List<KeyValuePair<string, float>> _saveFloats = new();
    private readonly List<KeyValuePair<string, string>> _saveStrings = new();

    private readonly string? _path;
    private readonly Log? _log;
    private readonly Thread? _writer;
    private bool _dirty;
    private bool _stopping;
    private bool _disposed;

    private SettingsStore(string? path, Log? log)
    {
        _path = path;
        _log = log;
        if (path != null)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Settings writer" };
        }
    }

    /// <summary>A store that lives in memory only.</summary>
    public static SettingsStore InMemory() => new(null, null);

    /// <summary>
    /// Opens "settings.json" in <paramref name="dataFolder"/> (created if missing), as
    /// <see cref="SaveFileReader"/> reads save files: a file that cannot be read is kept aside
    /// under a new name with one log line and the store starts empty; a temporary file left by an
    /// interrupted save is removed.
    /// </summary>
    public static SettingsStore Open(string dataFolder, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        string folder = Path.GetFullPath(dataFolder);
        string path = Path.Combine(folder, FileName);
        var store = new SettingsStore(path, log);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Settings: cannot create the data folder {folder}: {e.GetType().Name}: {e.Message}");
        }

        store.Load();
        store._writer!.Start();
        AppDomain.CurrentDomain.ProcessExit += store.OnProcessExit;
        return store;
    }

    /// <summary>The file this store saves to; null for a store in memory.</summary>
    public string? FilePath => _path;

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _floats.TryGetValue(key, out float v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out int old) && old == value) return;
            _ints[key] = value;
            _floats.Remove(key);
            _strings.Remove(key);
            MarkDirty();
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_floats.TryGetValue(key, out float old) &&
                BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
            _floats[key] = value;
            _ints.Remove(key);
            _strings.Remove(key);
            MarkDirty();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out string? old) && string.Equals(old, value, StringComparison.Ordinal)) return;
            _strings[key] = value;
            _ints.Remove(key);
            _floats.Remove(key);
            MarkDirty();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            bool removed = _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
            if (removed) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_ints.Count + _floats.Count + _strings.Count == 0) return;
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes pending changes to the file now (on the calling thread). A failure is
    /// logged and the changes stay pending.</summary>
    public void Flush()
    {
        if (_path != null) SavePending();
    }

    /// <summary>Saves what is pending and stops the writer. Values set afterwards stay in memory
    /// and are saved only by <see cref="Flush"/>.</summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            if (_writer != null)
            {
                AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
                lock (_gate)
                {
                    _stopping = true;
                    Monitor.PulseAll(_gate);
                }
                _writer.Join();
            }
        }
        Flush();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    // Called under _gate.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        if (_writer != null) Monitor.Pulse(_gate);
    }

    private void WriterLoop()
    {
        TimeSpan delay = WriteDelay;
        while (true)
        {
            lock (_gate)
            {
                while (!_dirty && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                // Let a burst of changes (a coin pickup sets several values) land in one save.
                // Dispose wakes this early and saves itself.
                Monitor.Wait(_gate, delay);
                if (_stopping) return;
            }
            bool saved = SavePending();
            delay = saved ? WriteDelay : NextRetryDelay(delay);
        }
    }

    private static TimeSpan NextRetryDelay(TimeSpan delay)
    {
        var next = delay < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : delay * 2;
        return next > MaxRetryDelay ? MaxRetryDelay : next;
    }

    /// <summary>Saves a copy of the values if anything changed; false when the save failed.</summary>
    private bool SavePending()
    {
        lock (_fileGate)
        {
            lock (_gate)
            {
                if (!_dirty) return true;
                _dirty = false;
                _saveInts.Clear();
                _saveFloats.Clear();
                _saveStrings.Clear();
                foreach (var pair in _ints) _saveInts.Add(pair);
                foreach (var pair in _floats) _saveFloats.Add(pair);
                foreach (var pair in _strings) _saveStrings.Add(pair);
            }
            try
            {
                AtomicFile.Write(_path!, Serialize());
                return true;
            }
            catch (Exception e)
            {
                // Keep the changes pending: the next change, Flush or Dispose tries again.
                lock (_gate) _dirty = true;
                WriteLog($"Settings: could not save {FileName}: {e.GetType().Name}: {e.Message}");
                return false;
            }
        }
    }

    private void WriteLog(string line)
    {
        try
        {
            _log?.Warn(line);
        }
        catch (Exception)
        {
            // A failing log sink must not take the writer down with it.
        }
    }

    // ---- the file ----

    private byte[] Serialize()
    {
        _saveInts.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        _saveFloats.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        _saveStrings.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            json.WriteStartObject(IntsSection);
            foreach (var pair in _saveInts) json.WriteNumber(pair.Key, pair.Value);
            json.WriteEndObject();
            json.WriteStartObject(FloatsSection);
            foreach (var pair in _saveFloats)
            {
                // JSON has no NaN or infinities; they are kept as their names.
                if (float.IsFinite(pair.Value)) json.WriteNumber(pair.Key, pair.Value);
                else json.WriteString(pair.Key, NonFiniteName(pair.Value));
            }
            json.WriteEndObject();
            json.WriteStartObject(StringsSection);
            foreach (var pair in _saveStrings) json.WriteString(pair.Key, pair.Value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static string NonFiniteName(float value) =>
        float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static bool TryParseNonFinite(string? text, out float value)
    {
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }

    private void Load()
    {
        string path = _path!;
        var read = SaveFileReader.Read(path, MaxFileBytes, _log!);
        if (read.State == SaveFileState.Read)
        {
            string? problem = TryParse(read.Bytes!);
            if (problem == null) return;
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SaveFileReader.KeepAside(path, _log!, problem);
        }
    }

    // Values of a readable file that are out of their type's range: each reads as missing (its
    // default) with one log line, written once the whole file is known to be readable.
    private readonly List<string> _rangeProblems = new();

    private void OutOfRange(string section, string key, JsonElement value, string why) =>
        _rangeProblems.Add($"{FileName}: {section} \"{key}\" is {value.GetRawText()}, {why}; it reads as missing (its default)");

    /// <summary>Fills the dictionaries from the file; returns what is wrong with it, or null.</summary>
    private string? TryParse(byte[] bytes)
    {
        _rangeProblems.Clear();
        string? problem = TryParseValues(bytes);
        if (problem == null)
            foreach (var line in _rangeProblems) WriteLog(line);
        _rangeProblems.Clear();
        return problem;
    }

    private string? TryParseValues(byte[] bytes)
    {
        JsonDocument document;
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..]; // a byte order mark from an editor
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }

        using (document)
        {
            try
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return "expected an object at the top";
                foreach (var section in root.EnumerateObject())
                {
                    if (section.NameEquals(IntsSection) || section.NameEquals(FloatsSection) || section.NameEquals(StringsSection))
                    {
                        if (section.Value.ValueKind != JsonValueKind.Object)
                            return $"\"{section.Name}\" is not an object";
                    }
                    else
                    {
                        return $"unknown section \"{section.Name}\"";
                    }
                    foreach (var entry in section.Value.EnumerateObject())
                    {
                        string key = entry.Name;
                        var value = entry.Value;
                        switch (section.Name)
                        {
                            case IntsSection:
                                if (value.ValueKind != JsonValueKind.Number)
                                    return $"int \"{key}\" is not a number";
                                if (!value.TryGetInt32(out int i))
                                {
                                    if (!value.TryGetDouble(out double whole) || whole != Math.Floor(whole))
                                        return $"int \"{key}\" is not a whole number";
                                    OutOfRange(IntsSection, key, value, "beyond a 32-bit whole number");
                                    break;
                                }
                                _floats.Remove(key);
                                _strings.Remove(key);
                                _ints[key] = i;
                                break;
                            case FloatsSection:
                                float f;
                                if (value.ValueKind == JsonValueKind.Number ? !value.TryGetSingle(out f)
                                    : value.ValueKind != JsonValueKind.String || !TryParseNonFinite(value.GetString(), out f))
                                    return $"float \"{key}\" is not a number";
                                if (!float.IsFinite(f))
                                {
                                    OutOfRange(FloatsSection, key, value, "not a finite single-precision number");
                                    break;
                                }
                                _ints.Remove(key);
                                _strings.Remove(key);
                                _floats[key] = f;
                                break;
                            case StringsSection:
                                if (value.ValueKind != JsonValueKind.String)
                                    return $"string \"{key}\" is not a string";
                                string s = value.GetString()!;
                                _ints.Remove(key);
                                _floats.Remove(key);
                                _strings[key] = s;
                                break;
                        }
                    }
                }
                return null;
            }
            catch (InvalidOperationException e)
            {
                // Text that is valid JSON but not valid UTF-16 (a lone surrogate escape).
                return "unreadable text: " + e.Message;
            }
        }
    }
}
