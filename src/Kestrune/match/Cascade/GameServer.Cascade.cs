using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Match;

// One board's resolution: the steps of its cycle, the fall and the refill.
public sealed partial class GameServer
{
    /// <summary>
    /// One cycle of a board's resolution: wait, clear lines and fire bombs, let the columns fall,
    /// refill the top row; a cycle that changed the board starts the next one, otherwise the board
    /// is idle again. A move that made no line costs the owner the move score.
    /// </summary>
    /// <remarks>
    /// The server runs its own boards' cycles through <see cref="RunBoards"/>, step for step the
    /// same as this routine; this form is for starting a cycle by hand.
    /// </remarks>
    public IEnumerator<float> ResolutionRoutine(int player_id)
    {
        var grid = game_data.GetPlayerGrid(player_id);
        if (grid == null) yield break;
        var cycle = BeginCycle(grid);
        yield return cycle.wait;
        while (cycle.stage != Stage.End)
        {
            // a new game replaces every board; the old board's routine just stops
            if (game_data.GetPlayerGrid(player_id) != grid) yield break;
            Advance(ref cycle);
            yield return cycle.wait;
        }
        if (game_data.GetPlayerGrid(player_id) != grid) yield break;
        if (EndCycle(ref cycle)) StartRoutine(ResolutionRoutine(player_id));
    }

    /// <summary>Where one board's cycle stands: the step it waits to run and what earlier steps found.</summary>
    internal struct Cycle
    {
        public Grid grid;
        public Stage stage;
        public bool just_moved, matched, moved, spawned;
        // how far this frame's pass has taken it before the steps that run in order
        public Done done;
        // the empty top cells its refill fills, each taking two draws
        public int draws;
        public float wait;
        public double resumeAt;
        public long readyFrame;
    }

    internal enum Stage : byte { Match, Fall, Spawn, End }

    /// <summary>The first step of a cycle: the board is busy from here on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Cycle BeginCycle(Grid grid)
    {
        var c = new Cycle { grid = grid, just_moved = !grid.updating, stage = Stage.Match };
        grid.updating = true;
        c.wait = c.just_moved ? 0.1f : 0.05f;
        return c;
    }

    /// <summary>Starts a cycle of the board's resolution; its first step runs at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StartCascade(int player_id)
    {
        var grid = game_data.GetPlayerGrid(player_id);
        if (grid == null || destroyed) return;
        var rt = Runtime.Current;
        Begun(BeginMove(grid, rt.time, rt.frameCount));
    }

    /// <summary>Runs the cycle's next step: match, fall or spawn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Advance(ref Cycle c)
    {
        switch (c.stage)
        {
            case Stage.Match: Matched(ref c, CheckForMatch(c.grid)); break;
            case Stage.Fall: Fell(ref c, CheckForEmptySpaces(c.grid)); break;
            case Stage.Spawn: Spawned(ref c, CheckForSpawn(c.grid)); break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Matched(ref Cycle c, bool matched)
    {
        c.matched = matched;
        CountChain(c.grid.player_id, c.just_moved, matched);
        c.wait = matched ? 0.1f : 0f;
        c.stage = Stage.Fall;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fell(ref Cycle c, bool moved)
    {
        c.moved = moved;
        c.wait = moved ? 0.02f : 0f;
        c.stage = Stage.Spawn;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Spawned(ref Cycle c, bool spawned)
    {
        c.spawned = spawned;
        c.wait = spawned ? 0.02f : 0f;
        c.stage = Stage.End;
    }

    /// <summary>A swap starts a new cascade; each clearing step after it lengthens it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CountChain(int player_id, bool just_moved, bool matched)
    {
        var owner = game_data.GetPlayer(player_id);
        if (owner == null) return;
        if (just_moved) owner.chain = 0;
        if (!matched || ScoreOff(owner)) return;
        owner.chain++;
        if (owner.chain > owner.best_chain) owner.best_chain = owner.chain;
    }

    /// <summary>The last step: the move score, then idle; true if the board changed and needs another cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool EndCycle(ref Cycle c)
    {
        if (c.just_moved && !c.matched)
        {
            var owner = game_data.GetPlayer(c.grid.player_id);
            if (owner != null)
            {
                long score = (long)owner.score + (owner.is_ai ? ai_move_score : human_move_score);
                owner.score = (int)Math.Clamp(score, 0, int.MaxValue);
            }
        }
        if (c.matched || c.moved || c.spawned) return true;
        c.grid.updating = false;
        return false;
    }

    /// <summary>Lets every circle fall as far as it can; true if any moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckForEmptySpaces(Grid grid)
    {
        // packing each column against the bottom gives what repeated one-row drops give
        bool moved = false;
        int sx = grid.columns, sy = grid.rows;
        for (int x = 0; x < sx; x++)
        {
            int floor = sy - 1;
            for (int y = sy - 1; y >= 0; y--)
            {
                int cell = y * sx + x;
                if (grid.IsEmptyCell(cell)) continue;
                if (y != floor)
                {
                    grid.Shift(cell, floor * sx + x);
                    moved = true;
                }
                floor--;
            }
        }
        return moved;
    }

    /// <summary>Puts a new circle, sometimes a bomb, into every empty cell of the top row; true if any was added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckForSpawn(Grid grid)
    {
        if (OwnRefills(grid)) return SpawnFrom(grid, ref _refills[grid.player_id]);
        bool spawned = false;
        for (int x = 0, sx = grid.columns; x < sx; x++)
        {
            if (!grid.IsEmptyCell(x)) continue;
            grid.AddCircle(x, 0, SpawnType(Rand.Value));
            spawned = true;
        }
        return spawned;
    }

    /// <summary>The kind of a new top-row circle for a draw r from [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private BombType SpawnType(float r) =>
        r < bomb_percent * 0.2f ? BombType.Bomb
        : r < bomb_percent * 0.6f ? BombType.BombH
        : r < bomb_percent ? BombType.BombV
        : BombType.Normal;
}
