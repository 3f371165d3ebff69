using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Perfolizer.Mathematics.OutlierDetection;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>
/// One frame of a running match (the simulation part of "Main", the human player idle) at 100 to
/// 100,000 participants. Every iteration starts a fresh match (another seed), skips the opening
/// 15 s in which the random fill clears and the computer players start, and then times the next
/// 1,600 frames (about 27 s of play), so every size is timed in the same phase.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1600)]
public class MatchFrameBench
{
    [Params(100, 1000, 10000, 100000)]
    public int Players;

    private HeadlessHost _host = null!;
    private ulong _seed;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        _host.runtime.RegisterScene(GameScenes.Main, () => MainScene.BuildSimulation(Players, MainScene.FullMixLevel));
    }

    [IterationSetup]
    public void NewMatch()
    {
        _host.random.Reseed(++_seed);
        _host.LoadScene(GameScenes.Main);
        _host.RunSeconds(15);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}

/// <summary>
/// Every frame of a match from its start, one frame per measurement, for 15 s of play: the
/// opening (every board clearing its random fill at once, then every computer player's first
/// move in the same frame) and the play that follows. Max is the worst frame, the opening
/// included; a warm-up match in the setup compiles the code first, so none of it is compiling.
/// Memory held: run the match tool under /usr/bin/time -v.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MaxColumn]
[Outliers(OutlierMode.DontRemove)]
// a match collects when it needs to; a full collection forced before every timed frame would
// leave every cache cold and time something the game never does
[GcForce(false)]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 900, invocationCount: 1)]
public class MatchOpeningBench
{
    [Params(1000, 10000, 100000)]
    public int Players;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // a small match with every step handed out compiles what the large ones run
        SideBySide.WarmUp(() =>
        {
            using var warm = new HeadlessHost(seed: 2);
            warm.runtime.RegisterScene(GameScenes.Main, () => MainScene.BuildSimulation(Math.Min(Players, 1000), MainScene.FullMixLevel));
            warm.LoadScene(GameScenes.Main);
            warm.RunSeconds(15);
        });
        _host = new HeadlessHost(seed: 1);
        _host.runtime.RegisterScene(GameScenes.Main, () => MainScene.BuildSimulation(Players, MainScene.FullMixLevel));
        _host.LoadScene(GameScenes.Main);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}

/// <summary>
/// One frame of 100-participant matches played from the start to the last survivor, one after
/// the other: the cost of a frame over whole matches.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 15)]
public class WholeMatchFrameBench
{
    private HeadlessHost _host = null!;
    private GameServer _server = null!;
    private int _sinceCheck;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        _host.runtime.RegisterScene(GameScenes.Main, () => _server = MainScene.BuildSimulation(100, MainScene.FullMixLevel).server);
        _host.LoadScene(GameScenes.Main);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _host.Frame();
        if (++_sinceCheck < 1024) return;
        _sinceCheck = 0;
        if (_server.CountAlivePlayers() <= 1) _host.LoadScene(GameScenes.Main);
    }
}

/// <summary><c>CheckForMatch</c> on a full board: one without any line, and one with a line holding a bomb (rebuilt each time).</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 15)]
public class CheckForMatchBench
{
    private HeadlessHost _host = null!;
    private GameServer _server = null!;
    private Grid _grid = null!;

    // no two equal neighbours in any row or column
    private static int Background(int x, int y) => (x + 2 * y) % 7 + 1;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        _host.runtime.RegisterScene(GameScenes.Main, () => _server = MainScene.BuildSimulation(1).server);
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => !_server.GetGameData().grids[0].updating, 600);
        _grid = _server.GetGameData().grids[0];
        Lay(withLine: false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Fills the board again: the background, and with <paramref name="withLine"/> three equal icons in row 4 holding a row bomb.</summary>
    private void Lay(bool withLine)
    {
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                var c = _grid.GetCircle(x, y);
                if (c == null)
                {
                    _grid.AddCircle(x, y, BombType.Normal);
                    c = _grid.GetCircle(x, y)!;
                }
                c.icon = (IconType)(withLine && y == 4 && x < 3 ? 1 : Background(x, y));
                c.type = withLine && y == 4 && x == 1 ? BombType.BombH : BombType.Normal;
            }
        }
    }

    [Benchmark]
    public bool NoLine() => _server.CheckForMatch(_grid);

    [Benchmark]
    public void RelayBoard() => Lay(withLine: true);

    [Benchmark]
    public bool RelayBoardThenLineWithBomb()
    {
        Lay(withLine: true);
        return _server.CheckForMatch(_grid);
    }
}

/// <summary>
/// The server's ranking pass alone, at 1,000 to 100,000 players, with scores changing the way
/// they do in play: about one player in 700 scores each frame, mostly a line of three, so most
/// ranks shift every frame while few players move in the order.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 2000)]
public class RankingBench
{
    [Params(1000, 10000, 100000)]
    public int Players;

    private Player[] _players = null!;
    private Ranking _ranking = null!;
    private SeededRandom _random = null!;

    [GlobalSetup]
    public void Setup()
    {
        _random = new SeededRandom(5);
        _players = Enumerable.Range(0, Players).Select(i => new Player(i) { score = _random.Range(0, 30) * 100 }).ToArray();
        _ranking = new Ranking(_players);
        _ranking.Update();
    }

    [Benchmark]
    public void Pass()
    {
        for (int k = Math.Max(1, Players / 700); k > 0; k--)
            _players[_random.Range(0, Players)].score += _random.Range(0, 4) == 0 ? 600 : 300;
        _ranking.Update();
    }
}
