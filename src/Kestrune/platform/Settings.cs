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
    /// <summary>Keys this game set: another game's change to any other key is kept when the file is written.</summary>
    private readonly HashSet<string> _mine = new(StringComparer.Ordinal);
    private string? _path;

    public string about_url { get => Get("about_url", DefaultAboutUrl); set => Set("about_url", value); }
    public float volume { get => GetFloat("volume", 1f); set => Set("volume", value.ToString("0.###", CultureInfo.InvariantCulture)); }
    public bool fullscreen { get => Get("fullscreen", "false") == "true"; set => Set("fullscreen", value ? "true" : "false"); }
    public bool show_fps { get => Get("show_fps", "false") == "true"; set => Set("show_fps", value ? "true" : "false"); }
    /// <summary>Music loudness, 0 to 1.</summary>
    // an older file's single volume stands for both until one is set
    public float music_volume { get => GetFloat("music_volume", GetFloat("volume", 1f)); set => SetFloat("music_volume", value); }
    /// <summary>Effects loudness, 0 to 1.</summary>
    public float sound_volume { get => GetFloat("sound_volume", GetFloat("volume", 1f)); set => SetFloat("sound_volume", value); }
    public bool muted { get => GetBool("muted", false); set => SetBool("muted", value); }
    /// <summary>No screen shake, flashes or pulsing.</summary>
    public bool reduced_motion { get => GetBool("reduced_motion", false); set => SetBool("reduced_motion", value); }
    /// <summary>Show a possible swap after a while without one.</summary>
    public bool hints { get => GetBool("hints", true); set => SetBool("hints", value); }
    /// <summary>Fade the audio out while the window has no focus.</summary>
    public bool background_quiet { get => GetBool("background_quiet", true); set => SetBool("background_quiet", value); }
    /// <summary>Order of the opponents' boards in a wide window: "seat" (stays put) or "rank".</summary>
    public string field_order { get => Get("field_order", "seat") == "rank" ? "rank" : "seat"; set => Set("field_order", value == "rank" ? "rank" : "seat"); }
    /// <summary>Tips in the first matches, each shown once.</summary>
    public bool tips { get => GetBool("tips", true); set => SetBool("tips", value); }
    /// <summary>The tips already shown, by name, comma-separated; empty shows them all again.</summary>
    public string tips_seen { get => Get("tips_seen", ""); set => Set("tips_seen", value); }
    /// <summary>A TrueType font to prefer over the system ones.</summary>
    public string font { get => Get("font", ""); set => Set("font", value); }

    /// <summary>Far more than any real settings file; a bigger one is set aside unread.</summary>
    private const long MaxFileBytes = 1 << 20;

    public static Settings Load(string folder)
    {
        var s = new Settings { _path = Path.Combine(folder, FileName) };
        if (Directory.Exists(s._path))
        {
            // a folder is not ours to move; the game runs on defaults and cannot keep settings
            Log.Line($"Settings: \"{s._path}\" is a folder, not a file; using defaults");
            return s;
        }
        try
        {
            if (!SafeFile.Exists(s._path)) return s;
            Read(s._path, s._values);
        }
        catch (Exception e)
        {
            s._values.Clear();
            // the next change rewrites the file; keep the player's copy out of its way
            string aside = "";
            try { aside = "; kept as " + Path.GetFileName(SafeFile.SetAside(s._path, Services.Clock.Now.ToUniversalTime())); }
            catch (Exception moveError) { aside = "; could not set it aside: " + moveError.Message; }
            Log.Line("Settings unreadable, using defaults: " + e.Message + aside);
        }
        return s;
    }

    /// <summary>
    /// Settings that are not read: after a start that never showed its first frame, the file may be
    /// what stopped it. It stays as it is, and nothing this run changes is written over it.
    /// </summary>
    public static Settings Unread()
    {
        Log.Line($"Settings: the last start did not reach its first frame; this one runs on the defaults and leaves {FileName} as it is");
        return new Settings();
    }

    /// <summary>The file's keys and values; a pipe, a device or a file far too big is refused unread.</summary>
    private static void Read(string path, Dictionary<string, string> into)
    {
        var text = new System.Text.UTF8Encoding(false).GetString(SafeFile.ReadAll(path, MaxFileBytes));
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"line without key=value: \"{Clip(line)}\"");
            into[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
    }

    private void MergeFromFile()
    {
        var disk = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(_path)) return;
            Read(_path!, disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return; }
        foreach (var (k, v) in disk)
            if (!_mine.Contains(k)) _values[k] = v;
    }

    private static string Clip(string line) => line.Length > 80 ? line[..80] + "..." : line;

    public string Get(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    private float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? Math.Clamp(f, 0f, 1f) : fallback;

    private bool GetBool(string key, bool fallback) => Get(key, fallback ? "true" : "false") switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };

    private void SetBool(string key, bool value) => Set(key, value ? "true" : "false");

    private void SetFloat(string key, float value) =>
        Set(key, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f).ToString("0.###", CultureInfo.InvariantCulture));

    public void Set(string key, string value)
    {
        if (value.Contains('\n') || value.Contains('\r')) value = value.Replace("\r", "").Replace("\n", " ");
        _values[key] = value;
        _mine.Add(key);
        Save();
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // another copy of the game may be changing the file too: what it set stays
            using var held = SafeFile.Lock(_path, TimeSpan.FromSeconds(1));
            if (held != null) MergeFromFile();
            var text = new System.Text.StringBuilder();
            foreach (var kv in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) text.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
            SafeFile.WriteText(_path, text.ToString());
        }
        catch (Exception e)
        {
            Log.Line("Settings not saved: " + e.Message);
        }
    }
}
