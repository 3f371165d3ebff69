using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Match;

// Refills from every board's own sequence, in a match whose setup asks for sequences of their own.
public sealed partial class GameServer
{
    // by seat: where each board's refill sequence stands; empty when the refills share the source
    private ulong[] _refills = [];

    /// <summary>Keeps the refill sequences' starts apart from the move sequences', which start from the same seat numbers.</summary>
    private const ulong RefillSalt = 0xD1B54A32D192ED03UL;

    /// <summary>The setup's own source, once the match is set up; none for a match that draws from the shared one.</summary>
    internal SeededRandom? source => _source;

    /// <summary>A refill sequence for every seat, from where the match's own source stands after the set-up; the source is not drawn from.</summary>
    private void MakeRefillStreams()
    {
        if (setup is not { own_streams: true } || _source == null)
        {
            _refills = [];
            return;
        }
        var refills = new ulong[game_data.players.Length];
        ulong from = _source.state ^ RefillSalt;
        for (int i = 0; i < refills.Length; i++) refills[i] = GameServerAI.StreamStart(from, (ulong)i);
        _refills = refills;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool OwnRefills(Grid grid) => (uint)grid.player_id < (uint)_refills.Length;

    /// <summary>Whether the owner's clears score nothing yet: until the first move (a computer's, for the computers, in a match on sequences of their own).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ScoreOff(Player owner) => owner.is_ai ? disable_ai_score : disable_score;

    /// <summary>
    /// Each board's own sequence, for the refills of a frame on worker threads: nothing is counted
    /// out in order, as no board's draws depend on another's.
    /// </summary>
    private readonly struct OwnSequences(ulong[] refills) : IRefillDraws
    {
        public void StartRun(int first) { }

        public ref ulong For(Grid grid) => ref refills[grid.player_id];
    }
}
