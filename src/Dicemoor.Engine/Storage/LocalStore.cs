using System.Text.Json;
using System.Text.Json.Serialization;
using Dicemoor.Engine.Logging;

namespace Dicemoor.Engine.Storage;

/// <summary>
/// The device's key-value store of integers and texts. Saved to one JSON file, atomically
/// (a temporary file renamed over the old one), so a crash mid-save keeps the last good copy.
/// A missing file starts empty; an unreadable one is set aside and starts empty with a warning.
/// </summary>
public sealed partial class LocalStore
{
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, string> _texts = [];
    private readonly string? _path;
    private readonly Logger _log;

    /// <summary>A store kept in memory only (tests, simulated devices).</summary>
    public LocalStore(Logger log) => _log = log;

    public LocalStore(string path, Logger log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _texts[key] = value;
    }

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _texts.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _texts.Clear();
    }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    private sealed class FileForm
    {
        public Dictionary<string, int> Ints { get; set; } = [];
        public Dictionary<string, string> Texts { get; set; } = [];
    }

    // Generated at build time, so an ahead-of-time compiled game reads and writes the same file.
    [JsonSerializable(typeof(FileForm))]
    private sealed partial class FileFormJson : JsonSerializerContext;

    /// <summary>Writes the store to its file; a failure is logged and the previous file stays.</summary>
    public void Save()
    {
        if (_path == null) return;
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileForm { Ints = new(_ints), Texts = new(_texts) }, FileFormJson.Default.FileForm);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Local store not saved: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var form = JsonSerializer.Deserialize(File.ReadAllBytes(_path), FileFormJson.Default.FileForm)
                       ?? throw new JsonException("empty document");
            foreach (var (k, v) in form.Ints ?? []) _ints[k] = v;
            foreach (var (k, v) in form.Texts ?? [])
                if (v != null) _texts[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            var aside = _path + ".corrupt";
            _log.Warning($"Local store unreadable, starting empty (kept as {Path.GetFileName(aside)}): {e.Message}");
            _ints.Clear();
            _texts.Clear();
            try { File.Copy(_path, aside, overwrite: true); }
            catch (IOException) { }
        }
    }
}
