using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

/// <summary>
/// A routine's wait and a board's step wait end by one rule: started on the same frame, the same
/// wait resumes both on the same frame, at 60 and at 144 frames a second, also where the wait
/// ends right on a frame's edge and the frame times add up a hair short of it.
/// </summary>
public sealed class WaitRuleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Runtime rt => _host.runtime;

    public WaitRuleTests() => Probe.Clear();
    public void Dispose() => _host.Dispose();

    [Theory]
    // frames a second, wait, frames until it resumes
    [InlineData(60, 0f, 1)]
    [InlineData(60, 0.02f, 2)]
    [InlineData(60, 0.05f, 3)]
    [InlineData(60, 0.1f, 6)]
    [InlineData(60, 0.25f, 15)]
    [InlineData(60, 1f / 3f, 20)]
    [InlineData(60, 0.5f, 30)]
    [InlineData(60, 1f, 60)]
    [InlineData(60, 2f, 120)]
    [InlineData(144, 0f, 1)]
    [InlineData(144, 0.02f, 3)]
    [InlineData(144, 0.05f, 8)]
    [InlineData(144, 0.1f, 15)]
    [InlineData(144, 0.125f, 18)]
    [InlineData(144, 0.25f, 36)]
    [InlineData(144, 1f / 3f, 48)]
    [InlineData(144, 0.5f, 72)]
    [InlineData(144, 1f, 144)]
    [InlineData(144, 2f, 288)]
    public void A_routine_and_a_board_step_resume_on_the_same_frame(int rate, float wait, int frames)
    {
        _host.step = 1f / rate;
        rt.RegisterScene("S", () => new GameObject("owner").AddComponent<Probe>());
        _host.LoadScene("S");
        // a few frames in, so the clock has gathered some rounding first
        _host.RunFrames(7);
        long start = rt.frameCount;

        long routineAt = -1, boardAt = -1;
        IEnumerator<float> Routine()
        {
            yield return wait;
            routineAt = rt.frameCount;
        }
        Probe.live[0].StartRoutine(Routine());
        var queue = new GameServer.BoardQueue(1);
        var cycle = new GameServer.Cycle { wait = wait };
        GameServer.Schedule(ref cycle, rt.time, rt.frameCount);
        queue.Add(cycle);

        for (int i = 0; i < frames + 2 && (routineAt < 0 || boardAt < 0); i++)
        {
            _host.Frame();
            if (boardAt < 0 && queue.CollectDue(rt.time, rt.frameCount) > 0) boardAt = rt.frameCount;
        }
        Assert.Equal((frames, frames), (routineAt - start, boardAt - start));
    }
}
