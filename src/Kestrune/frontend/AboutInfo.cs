namespace Kestrune.Frontend;

/// <summary>One package the game is made with, and its licence as the package itself gives it.</summary>
public sealed record PackageLicence(string package, string version, string authors, string url, string licence, string licence_url, string text)
{
    /// <summary>The name a player knows it by: the runtime's package is the .NET runtime.</summary>
    public string name => package.StartsWith("Microsoft.NETCore.App.Runtime", StringComparison.OrdinalIgnoreCase) ? ".NET runtime" : package;

    /// <summary>
    /// The text with its hard line ends joined within each paragraph, so it wraps to the panel's
    /// width; blank lines still part the paragraphs. The words are the package's own.
    /// </summary>
    public string flowing
    {
        get
        {
            var paragraphs = text.Replace("\r\n", "\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
            return string.Join("\n\n", paragraphs.Select(p => string.Join(" ", p.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0))));
        }
    }

    /// <summary>"Raylib-cs 7.0.2: Zlib".</summary>
    public string summary => $"{name} {version}: {(licence.Length > 0 ? licence : "licence in its text")}";
}

/// <summary>
/// The list of licences the build writes from the packages it ships: for each, lines of
/// "key: value", then "text:" and the licence's own text, ended by a line "%%".
/// </summary>
public static class AboutInfo
{
    /// <summary>The packages of the list; a damaged or empty list gives what it can read, never an error.</summary>
    public static List<PackageLicence> Parse(string? list)
    {
        var result = new List<PackageLicence>();
        if (string.IsNullOrEmpty(list)) return result;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = new List<string>();
        bool inText = false;
        foreach (var raw in list.Replace("\r\n", "\n").Split('\n'))
        {
            if (raw == "%%")
            {
                if (fields.TryGetValue("package", out var id) && id.Length > 0)
                    result.Add(new PackageLicence(id, Field(fields, "version"), Field(fields, "authors"), Field(fields, "url"),
                        Field(fields, "licence"), Field(fields, "licence_url"), string.Join("\n", text).Trim()));
                fields.Clear();
                text.Clear();
                inText = false;
                continue;
            }
            if (inText)
            {
                // a text line that began with "%%" was written with a space in front
                text.Add(raw.StartsWith(" %%", StringComparison.Ordinal) ? raw[1..] : raw);
                continue;
            }
            if (raw == "text:") { inText = true; continue; }
            int colon = raw.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) fields[raw[..colon]] = raw[(colon + 2)..].Trim();
        }
        return result;
    }

    private static string Field(Dictionary<string, string> f, string key) => f.TryGetValue(key, out var v) ? v : "";

    /// <summary>"Version 1.0.0", or nothing to say where the host knows none.</summary>
    public static string VersionLine(string version) =>
        string.IsNullOrWhiteSpace(version) ? "" : "Version " + version.Trim();
}
