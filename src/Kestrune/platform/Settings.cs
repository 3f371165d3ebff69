using System.Globalization;

namespace Kestrune.Platform;

/// <summary>
/// Small key=value settings file in the save folder. Defaults live in code; a broken file falls
/// back to them with one log line. Unknown keys are kept so that older builds do not drop them.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.cfg";
    public const string DefaultAboutUrl = "https://kestrune.example/about";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private string? _path;

    public string about_url { get => Get("about_url", DefaultAboutUrl); set => Set("about_url", value); }
    public float volume { get => GetFloat("volume", 1f); set => Set("volume", value.ToString("0.###", CultureInfo.InvariantCulture)); }
    public bool fullscreen { get => Get("fullscreen", "false") == "true"; set => Set("fullscreen", value ? "true" : "false"); }
    public bool show_fps { get => Get("show_fps", "false") == "true"; set => Set("show_fps", value ? "true" : "false"); }
    /// <summary>A TrueType font to prefer over the system ones.</summary>
    public string font { get => Get("font", ""); set => Set("font", value); }

    public static Settings Load(string folder)
    {
        var s = new Settings { _path = Path.Combine(folder, FileName) };
        try
        {
            if (!File.Exists(s._path)) return s;
            foreach (var raw in File.ReadAllLines(s._path))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                int eq = line.IndexOf('=');
                if (eq <= 0) throw new FormatException($"line without key=value: \"{line}\"");
                s._values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            }
        }
        catch (Exception e)
        {
            s._values.Clear();
            Log.Line("Settings unreadable, using defaults: " + e.Message);
        }
        return s;
    }

    public string Get(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    private float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? Math.Clamp(f, 0f, 1f) : fallback;

    public void Set(string key, string value)
    {
        if (value.Contains('\n') || value.Contains('\r')) value = value.Replace("\r", "").Replace("\n", " ");
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllLines(tmp, _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
            File.Move(tmp, _path, true);
        }
        catch (Exception e)
        {
            Log.Line("Settings not saved: " + e.Message);
        }
    }
}
