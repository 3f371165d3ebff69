using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Match;

/// <summary>
/// A random source whose next draws a test queues; once the queue is empty it falls back to a
/// seeded source. Integer draws are checked against the asked range so a script cannot lie.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    public readonly Queue<int> ints = new();
    public readonly Queue<float> values = new();
    private readonly SeededRandom _fallback = new(4242);

    public ScriptedRandom Ints(params int[] v) { foreach (var i in v) ints.Enqueue(i); return this; }
    public ScriptedRandom Values(params float[] v) { foreach (var f in v) values.Enqueue(f); return this; }

    public int Range(int a, int b)
    {
        if (ints.Count == 0) return _fallback.Range(a, b);
        int v = ints.Dequeue();
        if (v < a || v >= b) throw new InvalidOperationException($"scripted draw {v} outside [{a}, {b})");
        return v;
    }

    public float Range(float a, float b) => a + (b - a) * Value;

    public float Value => values.Count > 0 ? values.Dequeue() : _fallback.Value;
}

/// <summary>
/// A headless match: the registry, the profile services and the server, and on request the
/// computer players and the client link, built the way the match scene builds them.
/// </summary>
public sealed class MatchHost : IDisposable
{
    public readonly HeadlessHost host;
    public GameServer server = null!;
    public GameServerAI? ai;
    public GameClient? client;

    private MatchHost(ulong seed) => host = new HeadlessHost(seed);

    public GameData data => server.GetGameData();
    public Grid Grid(int id) => data.GetPlayerGrid(id)!;
    public Player Player(int id) => data.GetPlayer(id)!;

    /// <summary>The whole simulation part of "Main".</summary>
    /// <param name="level">The player level the opponents are drawn for: the full mix unless a test asks.</param>
    /// <param name="setup">What the match is made from, if not the host's seeded source.</param>
    /// <param name="autoplay">A computer player plays the human's board.</param>
    public static MatchHost Simulation(int players = 100, ulong seed = 1, int level = MainScene.FullMixLevel, MatchSetup? setup = null, bool autoplay = false)
    {
        var m = new MatchHost(seed);
        GameClientEvents.ClearHandlers();
        m.host.runtime.RegisterScene(GameScenes.Main, () =>
        {
            var sim = MainScene.BuildSimulation(players, level, setup);
            if (autoplay) new GameObject("Autoplay").AddComponent<AutoPlayer>();
            m.server = sim.server;
            m.ai = sim.ai;
            m.client = sim.client;
        });
        m.host.LoadScene(GameScenes.Main);
        return m;
    }

    /// <summary>Registry, profile and server only (no computer players), optionally with the client link.</summary>
    public static MatchHost ServerOnly(int players = 2, ulong seed = 1, bool withClient = false, string[]? names = null)
    {
        var m = new MatchHost(seed);
        GameClientEvents.ClearHandlers();
        m.host.runtime.RegisterScene("MatchTest", () =>
        {
            var data = new GameObject("TheData").AddComponent<TheData>();
            GameContent.Fill(data);
            if (names != null) data.ai_names = new NameData { names = names };
            new GameObject("Profile").AddComponent<UserManager>();
            m.server = new GameObject("GameServer").AddComponent<GameServer>();
            m.server.nb_players = players;
            if (withClient) m.client = new GameObject("GameClient").AddComponent<GameClient>();
        });
        m.host.LoadScene("MatchTest");
        return m;
    }

    public bool AllIdle() => data.grids.All(g => !g.updating);

    /// <summary>Steps until no board is resolving.</summary>
    public void Settle(int maxFrames = 3000) => host.RunUntil(AllIdle, maxFrames, "boards idle");

    /// <summary>Turns scoring on the way the game does: an accepted move (here an empty swap on player 1's board).</summary>
    public void EnableScoring()
    {
        Settle();
        server.DoMove(1, new CellPos(0, 0), new CellPos(0, 0));
        Settle();
    }

    public void Dispose()
    {
        GameClientEvents.ClearHandlers();
        host.Dispose();
    }
}

/// <summary>Lays out boards for tests.</summary>
public static class Board
{
    /// <summary>A background icon without two equal neighbours in any row or column.</summary>
    public static int Background(int x, int y) => (x + 2 * y) % 7 + 1;

    /// <summary>
    /// Rows of nine characters from the top: '1' to '7' an icon, '.' the background icon, '_' an
    /// empty cell; rows and cells not given are background. Every circle left on the board is plain.
    /// </summary>
    public static void Load(Grid g, params string[] rows)
    {
        for (int y = 0; y < g.size_y; y++)
        {
            for (int x = 0; x < g.size_x; x++)
            {
                char ch = y < rows.Length && x < rows[y].Length ? rows[y][x] : '.';
                var c = g.GetCircle(x, y);
                if (ch == '_')
                {
                    if (c != null) g.DeleteCircle(c.circle_id);
                    continue;
                }
                if (c == null)
                {
                    g.AddCircle(x, y, BombType.Normal);
                    c = g.GetCircle(x, y)!;
                }
                c.icon = (IconType)(ch == '.' ? Background(x, y) : ch - '0');
                c.type = BombType.Normal;
            }
        }
    }

    public static Circle At(Grid g, int x, int y) => g.GetCircle(x, y) ?? throw new InvalidOperationException($"no circle at ({x},{y})");

    /// <summary>The board as rows of icon digits, '_' for empty cells.</summary>
    public static string[] Dump(Grid g) =>
        Enumerable.Range(0, g.size_y)
            .Select(y => new string(Enumerable.Range(0, g.size_x).Select(x => g.GetCircle(x, y) is { } c ? (char)('0' + (int)c.icon) : '_').ToArray()))
            .ToArray();

    /// <summary>Cells whose circle is missing, as (x, y) pairs in row order.</summary>
    public static List<(int x, int y)> Empty(Grid g)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < g.size_y; y++)
            for (int x = 0; x < g.size_x; x++)
                if (g.GetCircle(x, y) == null) list.Add((x, y));
        return list;
    }

    /// <summary>Every circle in the map stands in its own cell, and the cell lookup agrees with the map.</summary>
    public static void AssertConsistent(Grid g)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var (id, c) in g.circles)
        {
            Assert.Equal(id, c.circle_id);
            Assert.InRange(c.pos_x, 0, g.size_x - 1);
            Assert.InRange(c.pos_y, 0, g.size_y - 1);
            Assert.True(seen.Add((c.pos_x, c.pos_y)), $"two circles in ({c.pos_x},{c.pos_y})");
            Assert.Same(c, g.GetCircle(c.pos_x, c.pos_y));
        }
        int occupied = 0;
        for (int y = 0; y < g.size_y; y++)
            for (int x = 0; x < g.size_x; x++)
                if (g.GetCircle(x, y) != null) occupied++;
        Assert.Equal(g.circles.Count, occupied);
    }
}
