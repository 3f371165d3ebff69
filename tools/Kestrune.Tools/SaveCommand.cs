/*
 * Converts save files to one line of JSON and back, and routes the save stress tests to their own
 * classes. Run picks the subcommand and returns the process exit code: in the dump and write paths
 * 0 means done, 1 a failed read, parse or write, and 2 comes from a command line that matches no
 * subcommand. Dump goes through ToJson and Write through FromJson, and the two must agree on field
 * names and value forms so that dumped JSON can be written back. FromJson is strict: a missing,
 * unknown or wrongly typed field raises FormatException, which Write reports before the output
 * file is touched.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrune.Profile;

namespace Kestrune.Tools;

public static partial class Program
{
    static partial void RegisterSave() =>
        Commands["save"] = (SaveCommand.Usage, SaveCommand.Run);
}

/// <summary>
/// The save-file inspector: prints what a file holds as one JSON line, exactly as stored (no
/// repair), and writes such JSON back as a save file with the game's own writer.
/// </summary>
internal static class SaveCommand
{
    public const string Usage = "save dump FILE | save write IN.json OUT.gd | save torture [--kills N] [--workers W] [--seed S] [--dir DIR] | save history-torture [--kills N] [--workers W] [--seed S]";

    /// <summary>
    /// The field names a profile object may hold, checked by Only. Keep the list in step with
    /// ToJson and Profile: a field that only ToJson knows makes the command's own dump be rejected,
    /// and one listed here but not read in Profile is accepted and dropped.
    /// </summary>
    private static readonly string[] ProfileFields =
        ["version", "last_save", "lives", "max_lives", "last_life_check", "last_cheat_used", "xp", "level", "username"];

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "dump") return Dump(args[1]);
        if (args.Length == 3 && args[0] == "write") return Write(args[1], args[2]);
        if (args.Length >= 1 && args[0] == "torture") return SaveTorture.Command(args[1..]);
        // The child side of the torture run: it saves in a loop until its parent kills it, so no
        // exit code comes back from here.
        if (args.Length == 2 && args[0] == "churn") return SaveTorture.Churn(args[1]);
        if (args.Length >= 1 && args[0] == "history-torture") return HistoryTorture.Command(args[1..]);
        if (args.Length == 3 && args[0] == "history-churn") return HistoryTorture.Churn(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 2 && args[0] == "history-check") return HistoryTorture.Check(args[1]);
        Console.Error.WriteLine("usage: " + Usage);
        return 2;
    }

    private static int Dump(string path)
    {
        SaveData data;
        try
        {
            data = SaveFile.ReadFile(path);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Error Loading Data " + e.Message);
            return 1;
        }
        Console.Out.WriteLine(ToJson(data));
        return 0;
    }

    /// <summary>
    /// Works in two stages, so input that fails to parse or validate leaves outPath as it was.
    /// </summary>
    private static int Write(string jsonPath, string outPath)
    {
        SaveData data;
        try
        {
            // The document is disposed when this block ends; that is fine because FromJson copies
            // strings and numbers out and keeps no JsonElement.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(jsonPath));
            data = FromJson(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Console.Error.WriteLine("save write: " + e.Message);
            return 1;
        }
        try
        {
            SaveFile.WriteFile(outPath, data);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Error Saving Data " + e.Message);
            return 1;
        }
        return 0;
    }

    // ---- JSON out ----

    internal static string ToJson(SaveData data)
    {
        var ms = new MemoryStream();
        // names typed by players stay readable; this is never embedded in a web page
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("last_save", data.last_save);
            w.WriteStartObject("saved_games");
            foreach (var (name, p) in data.saved_games)
            {
                // A name without a profile becomes JSON null, which FromJson turns back into a
                // null entry.
                if (p == null) { w.WriteNull(name); continue; }
                w.WriteStartObject(name);
                w.WriteString("version", p.version);
                Date(w, "last_save", p.last_save);
                w.WriteNumber("lives", p.lives);
                w.WriteNumber("max_lives", p.max_lives);
                Date(w, "last_life_check", p.last_life_check);
                Date(w, "last_cheat_used", p.last_cheat_used);
                w.WriteNumber("xp", p.xp);
                w.WriteNumber("level", p.level);
                w.WriteString("username", p.username);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes its last buffered
        // bytes into the stream.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Stores ticks and kind instead of date text, so the exact value survives the round trip with
    /// no time zone conversion; default(DateTime) becomes {"ticks":0,"kind":"Unspecified"}.
    /// </summary>
    private static void Date(Utf8JsonWriter w, string name, DateTime d)
    {
        w.WriteStartObject(name);
        w.WriteNumber("ticks", d.Ticks);
        w.WriteString("kind", d.Kind.ToString());
        w.WriteEndObject();
    }

    // ---- JSON in ----

    internal static SaveData FromJson(JsonElement root)
    {
        Only(root, "the root", "last_save", "saved_games");
        var data = new SaveData { last_save = Str(root, "last_save")! };
        var games = Get(root, "saved_games");
        if (games.ValueKind != JsonValueKind.Object) throw new FormatException("\"saved_games\" must be an object");
        foreach (var entry in games.EnumerateObject())
        {
            var profile = entry.Value.ValueKind == JsonValueKind.Null ? null : Profile(entry.Value, entry.Name);
            // EnumerateObject yields repeated names one by one, so TryAdd catches the second
            // instead of letting it replace the first.
            if (!data.saved_games.TryAdd(entry.Name, profile)) throw new FormatException($"the save name \"{entry.Name}\" appears twice");
        }
        return data;
    }

    private static UserData Profile(JsonElement o, string name)
    {
        Only(o, $"profile \"{name}\"", ProfileFields);
        var u = UserData.Blank();
        // The ! only quiets the compiler: a JSON null passes through Str and is stored as null.
        u.version = Str(o, "version")!;
        u.last_save = Date(o, "last_save");
        u.lives = Int(o, "lives");
        u.max_lives = Int(o, "max_lives");
        u.last_life_check = Date(o, "last_life_check");
        u.last_cheat_used = Date(o, "last_cheat_used");
        u.xp = Int(o, "xp");
        u.level = Int(o, "level");
        u.username = Str(o, "username")!;
        return u;
    }

    /// <summary>
    /// Call this before Get on the same element: TryGetProperty throws InvalidOperationException on
    /// a non-object, which Write does not catch, while this throws FormatException. It rejects
    /// extra names only; missing ones surface in Get.
    /// </summary>
    private static void Only(JsonElement o, string what, params string[] names)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException($"{what} must be an object");
        foreach (var p in o.EnumerateObject())
            if (Array.IndexOf(names, p.Name) < 0) throw new FormatException($"{what} has an unknown field \"{p.Name}\"");
    }

    private static JsonElement Get(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v : throw new FormatException($"missing field \"{name}\"");

    private static string? Str(JsonElement o, string name)
    {
        var v = Get(o, name);
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => throw new FormatException($"\"{name}\" must be a string or null"),
        };
    }

    private static int Int(JsonElement o, string name)
    {
        // The kind is tested first because TryGetInt32 throws on a non-number; for numbers such as
        // 1.5 or 2147483648 it returns false, which ends in the same FormatException.
        var v = Get(o, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i
            : throw new FormatException($"\"{name}\" must be a 32-bit integer");
    }

    private static DateTime Date(JsonElement o, string name)
    {
        var v = Get(o, name);
        Only(v, $"\"{name}\"", "ticks", "kind");
        var t = Get(v, "ticks");
        // Bounds are checked here because the DateTime constructor would throw
        // ArgumentOutOfRangeException, which Write's filter does not list.
        if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out long ticks) || ticks < 0 || ticks > DateTime.MaxValue.Ticks)
            throw new FormatException($"\"{name}\".ticks must be a tick count from 0 to {DateTime.MaxValue.Ticks}");
        var kind = Str(v, "kind") switch
        {
            "Unspecified" => DateTimeKind.Unspecified,
            "Utc" => DateTimeKind.Utc,
            "Local" => DateTimeKind.Local,
            _ => throw new FormatException($"\"{name}\".kind must be \"Unspecified\", \"Utc\" or \"Local\""),
        };
        return new DateTime(ticks, kind);
    }
}
