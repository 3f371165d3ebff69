/*
 * Compares the namespace edges found in the built game assemblies with two hand-kept tables:
 * Allowed, which must match the found edges exactly, and Never, whose rules neither the code nor
 * Allowed may break. The edges come from NamespaceEdges.Read, run through the lazy field Edges and
 * shared by the tests that compare them. Table lines are parsed into the same Edge values, so a
 * comparison is plain equality, or Forbids where a rule reaches into lower namespaces. Further
 * tests check the Raylib reference straight from the metadata, the reach of Forbids, and the
 * reader itself against the Fixture types.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Edge = Kestrune.Tests.Architecture.NamespaceEdges.Edge;

namespace Kestrune.Tests.Architecture;

/// <summary>
/// The shape of the game, read from its compiled assemblies: which namespace uses which. A new
/// edge is a decision about the design, made in this list, not a side effect of a change.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>Every namespace that uses another, and nothing more: an edge the code no longer has goes too.</summary>
    public static readonly string[] Allowed =
    [
        "Kestrune.Art -> Kestrune.View",

        "Kestrune.Desktop -> Kestrune.Art",
        "Kestrune.Desktop -> Kestrune.Desktop.Host",
        "Kestrune.Desktop -> Kestrune.Platform",
        "Kestrune.Desktop -> Kestrune.Scenes",
        "Kestrune.Desktop -> Kestrune.View",
        "Kestrune.Desktop -> Raylib_cs",

        "Kestrune.Desktop.Host -> Kestrune.Art",
        "Kestrune.Desktop.Host -> Kestrune.Desktop",
        "Kestrune.Desktop.Host -> Kestrune.Desktop.Rendering",
        "Kestrune.Desktop.Host -> Kestrune.Platform",
        "Kestrune.Desktop.Host -> Kestrune.Profile",
        "Kestrune.Desktop.Host -> Kestrune.View",
        "Kestrune.Desktop.Host -> Raylib_cs",

        "Kestrune.Desktop.Rendering -> Kestrune.Desktop",
        "Kestrune.Desktop.Rendering -> Kestrune.Match",
        "Kestrune.Desktop.Rendering -> Kestrune.Platform",
        "Kestrune.Desktop.Rendering -> Kestrune.View",
        "Kestrune.Desktop.Rendering -> Raylib_cs",

        "Kestrune.Frontend -> Kestrune.Match",
        "Kestrune.Frontend -> Kestrune.Platform",
        "Kestrune.Frontend -> Kestrune.Profile",
        "Kestrune.Frontend -> Kestrune.UI",

        "Kestrune.Match -> Kestrune.Frontend",
        "Kestrune.Match -> Kestrune.Platform",
        "Kestrune.Match -> Kestrune.Profile",

        "Kestrune.Profile -> Kestrune.Frontend",
        "Kestrune.Profile -> Kestrune.Platform",

        // the match's replays: recorded from the match's own objects, played back through them
        "Kestrune.Replay -> Kestrune.Match",
        "Kestrune.Replay -> Kestrune.Platform",

        "Kestrune.Scenes -> Kestrune.Frontend",
        "Kestrune.Scenes -> Kestrune.Match",
        "Kestrune.Scenes -> Kestrune.Platform",
        "Kestrune.Scenes -> Kestrune.Profile",
        "Kestrune.Scenes -> Kestrune.Replay",
        "Kestrune.Scenes -> Kestrune.UI",
        "Kestrune.Scenes -> Kestrune.View",

        "Kestrune.UI -> Kestrune.Frontend",
        "Kestrune.UI -> Kestrune.Match",
        "Kestrune.UI -> Kestrune.Platform",
        "Kestrune.UI -> Kestrune.Profile",
        "Kestrune.UI -> Kestrune.View",

        "Kestrune.View -> Kestrune.Frontend",
        "Kestrune.View -> Kestrune.Match",
        "Kestrune.View -> Kestrune.Platform",
        "Kestrune.View -> Kestrune.Profile",
        "Kestrune.View -> Kestrune.UI",
    ];

    /// <summary>
    /// Edges the design rules out, whatever the list above says. A name stands for its namespace
    /// and every namespace below it; a namespace may always use those below itself.
    /// </summary>
    public static readonly string[] Never =
    [
        "Kestrune.Platform -> Kestrune",

        "Kestrune.Match -> Kestrune.View",
        "Kestrune.Match -> Kestrune.UI",
        "Kestrune.Match -> Kestrune.Scenes",

        "Kestrune.Desktop.Rendering -> Kestrune.Scenes",
        "Kestrune.Desktop.Rendering -> Kestrune.Frontend",
        "Kestrune.Desktop.Rendering -> Kestrune.Desktop.Host",

        "Kestrune.Art -> Kestrune.Desktop",

        "Kestrune.Platform -> Raylib_cs",
        "Kestrune.Match -> Raylib_cs",
        "Kestrune.View -> Raylib_cs",
        "Kestrune.UI -> Raylib_cs",
        "Kestrune.Profile -> Raylib_cs",
        "Kestrune.Frontend -> Raylib_cs",
        "Kestrune.Scenes -> Raylib_cs",
        "Kestrune.Art -> Raylib_cs",
    ];

    /// <summary>The game's own assemblies; the art library once it is one.</summary>
    private static readonly string[] Game = ["Kestrune", "Kestrune.Art", "Kestrune.Desktop"];

    /// <summary>The assemblies that run without a window, and so without Raylib.</summary>
    private static readonly string[] Core = ["Kestrune", "Kestrune.Art"];

    /// <summary>
    /// The assembly name, with a hyphen, because the reader picks its targets by assembly. The
    /// tables write the namespace instead, Raylib_cs with an underscore, so the two spellings are
    /// not interchangeable.
    /// </summary>
    private const string Raylib = "Raylib-cs";

    /// <summary>
    /// Looks for the assemblies beside the running tests. A name without a file is dropped
    /// silently, so a caller that depends on a particular assembly has to check for it.
    /// </summary>
    private static IEnumerable<string> Paths(IEnumerable<string> names) =>
        names.Select(n => Path.Combine(AppContext.BaseDirectory, n + ".dll")).Where(File.Exists);

    /// <summary>
    /// Lazy, so the assemblies are read on first use and the result is shared. If the reading
    /// fails, the Lazy keeps the exception and each test that asks for the value fails with it.
    /// </summary>
    private static readonly Lazy<Dictionary<Edge, string>> Edges = new(() =>
    {
        // Without this check a missing desktop assembly would only shrink the set of edges, and
        // its listed edges would be reported as gone instead of the file as missing.
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll"), Paths(Game));
        // Raylib is a target but not one of the paths: edges into it are kept, while its own types
        // are not read. Uses of other assemblies, such as the runtime's, give no edge.
        return NamespaceEdges.Read(Paths(Game), new HashSet<string>([.. Game, Raylib]));
    });

    /// <summary>
    /// A malformed line throws a FormatException in Parse, so a typing error in a table fails the
    /// test that reads it.
    /// </summary>
    private static Edge[] Listed(string[] lines) => lines.Select(Edge.Parse).ToArray();

    /// <summary>Whether a rule of <see cref="Never"/> covers an edge.</summary>
    public static bool Forbids(Edge rule, Edge edge)
    {
        // The added dot keeps the match on whole name parts: Kestrune.Platform.Text is under
        // Kestrune.Platform, but Kestrune.PlatformTools is not.
        static bool Under(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);
        // The last condition lets a namespace use what is below itself even when the rule's target
        // is wider. With "Kestrune.Platform -> Kestrune", an edge to Kestrune.Match is covered,
        // but one to Kestrune.Platform.Text is under the rule's own source and so is not.
        return Under(edge.from, rule.from) && Under(edge.to, rule.to) && !Under(edge.to, rule.from);
    }

    /// <summary>
    /// Matching is exact here, unlike in Forbids: an edge from or to a lower namespace needs its
    /// own line in Allowed.
    /// </summary>
    [Fact]
    public void Namespaces_use_one_another_only_along_the_listed_edges()
    {
        var allowed = Listed(Allowed).ToHashSet();
        // The value of each entry is one sample use, which tells the reader of the failure where
        // to look. Sorting keeps the message the same from run to run, whatever order the
        // dictionary gives.
        var unlisted = Edges.Value.Where(e => !allowed.Contains(e.Key)).Select(e => $"\"{e.Key}\" is not in the list: {e.Value}").Order(StringComparer.Ordinal).ToArray();
        Assert.True(unlisted.Length == 0, string.Join("\n", unlisted));
    }

    /// <summary>
    /// The other half of the exact match: together with the test above it makes Allowed equal to
    /// the set of edges found.
    /// </summary>
    [Fact]
    public void Every_listed_edge_is_still_made_by_the_code_and_listed_once()
    {
        var listed = Listed(Allowed);
        var gone = listed.Where(e => !Edges.Value.ContainsKey(e)).Select(e => $"\"{e}\" is listed, but no type of {e.from} uses {e.to} any more");
        // Grouping is by the parsed Edge, so two lines that differ only in the spaces around the
        // arrow still count as one edge listed twice.
        var twice = listed.GroupBy(e => e).Where(g => g.Count() > 1).Select(g => $"\"{g.Key}\" is listed {g.Count()} times");
        var problems = gone.Concat(twice).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Checks the code and the table separately, so adding a forbidden edge to Allowed fails too
    /// and cannot be used to let it through.
    /// </summary>
    [Fact]
    public void No_edge_the_design_rules_out_is_made_or_listed()
    {
        var rules = Listed(Never);
        // One edge can break several rules, and each pair of edge and rule gives its own line.
        var made = Edges.Value.SelectMany(e => rules.Where(r => Forbids(r, e.Key)).Select(r => $"\"{e.Key}\" is ruled out by \"{r}\": {e.Value}"));
        var listed = Listed(Allowed).SelectMany(e => rules.Where(r => Forbids(r, e)).Select(r => $"\"{e}\" is listed, but \"{r}\" rules it out"));
        var problems = made.Concat(listed).Order(StringComparer.Ordinal).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Looks at the assembly's reference table rather than at namespace edges, so the answer does
    /// not depend on how NamespaceEdges walks the types.
    /// </summary>
    [Fact]
    public void The_assemblies_that_run_without_a_window_do_not_reference_raylib()
    {
        foreach (var path in Paths(Core))
        {
            // The PEReader owns the stream and closes it when disposed. The metadata reader works
            // on its memory, so the lazy query below must be consumed inside the loop, as the
            // assertion does.
            using var pe = new PEReader(File.OpenRead(path));
            var md = pe.GetMetadataReader();
            var references = md.AssemblyReferences.Select(r => md.GetString(md.GetAssemblyReference(r).Name));
            Assert.DoesNotContain(Raylib, references);
        }
    }

    /// <summary>
    /// The pairs cover both sides of each boundary: a namespace itself, one below it, one that only
    /// shares its first letters, and one above the rule's source.
    /// </summary>
    [Theory]
    [InlineData("Kestrune.Platform -> Kestrune", "Kestrune.Platform -> Kestrune.Match", true)]
    [InlineData("Kestrune.Platform -> Kestrune", "Kestrune.Platform.Text -> Kestrune.Match", true)]
    [InlineData("Kestrune.Platform -> Kestrune", "Kestrune.Platform -> Kestrune.Platform.Text", false)]
    [InlineData("Kestrune.Platform -> Kestrune", "Kestrune.PlatformTools -> Kestrune.Match", false)]
    [InlineData("Kestrune.Match -> Kestrune.View", "Kestrune.Match.Boards -> Kestrune.View.Field", true)]
    [InlineData("Kestrune.Match -> Kestrune.View", "Kestrune.Match -> Kestrune.ViewModel", false)]
    [InlineData("Kestrune.Desktop.Rendering -> Kestrune.Scenes", "Kestrune.Desktop -> Kestrune.Scenes", false)]
    [InlineData("Kestrune.Desktop.Rendering -> Kestrune.Scenes", "Kestrune.Desktop.Rendering -> Kestrune.Scenes.Main", true)]
    public void A_rule_covers_its_namespaces_and_those_below_them_only(string rule, string edge, bool covered) =>
        Assert.Equal(covered, Forbids(Edge.Parse(rule), Edge.Parse(edge)));

    /// <summary>Each way one type can name another, shown by the types of <c>Fixture</c> in this assembly.</summary>
    [Theory]
    [InlineData("ByBase", "Derived", "Thing")]
    [InlineData("ByInterface", "Implements", "IThing")]
    [InlineData("ByField", "Holder", "Thing")]
    [InlineData("BySignature", "Takes", "Thing")]
    [InlineData("ByAttribute", "Marked", "ThingAttribute")]
    [InlineData("ByCall", "Calls", "Thing")]
    [InlineData("ByStaticField", "Reads", "Thing")]
    [InlineData("ByNewObject", "Makes", "Thing")]
    [InlineData("ByCast", "Checks", "Thing")]
    [InlineData("ByTypeArgument", "Lists", "Thing")]
    [InlineData("ByMethodTypeArgument", "Empties", "Thing")]
    [InlineData("ByTypeof", "Names", "Thing")]
    [InlineData("ByCatch", "Catches", "ThingException")]
    [InlineData("ByLambda", "Defers", "Thing")]
    [InlineData("ByIterator", "Yields", "Thing")]
    public void The_reader_finds_a_use_wherever_the_metadata_keeps_it(string ns, string type, string used)
    {
        // The string must follow the fixture's namespaces, since the expected edge and use are
        // built from it and not from the types.
        const string root = "Kestrune.Tests.Architecture.Fixture";
        // This test reads its own assembly, so the target is the test assembly's name and the
        // game's list plays no part.
        var edges = NamespaceEdges.Read([typeof(ArchitectureTests).Assembly.Location], new HashSet<string> { "Kestrune.Tests" });
        var edge = new Edge($"{root}.{ns}", $"{root}.Used");
        Assert.True(edges.TryGetValue(edge, out var use), $"no edge {edge}");
        // The whole text can be compared because each fixture namespace holds one outermost type
        // that uses one type of Used. For ByLambda and ByIterator it also proves that the use is
        // credited to the written type, not to the nested one the compiler makes.
        Assert.Equal($"{root}.{ns}.{type} uses {root}.Used.{used}", use);
    }
}
