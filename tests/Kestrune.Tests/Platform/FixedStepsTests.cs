/*
 * Checks that a FixedSteps component in the scene turns host frames of differing lengths into
 * updates of 1/60 s, and that clicks survive the change. Load builds a scene with FixedSteps and a
 * Counter, whose Update tallies steps, time and clicks, and runs one frame. A test then sets the
 * host's frame length, runs frames and reads the tallies.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

/// <summary>Steps of one length whatever the frames': as many as the time holds, and never a press lost.</summary>
public sealed class FixedStepsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private sealed class Counter : Component
    {
        public int steps, downs, ups;
        public float seconds;
        protected internal override void Update(float dt)
        {
            steps++;
            seconds += dt;
            var input = gameObject.runtime.input;
            if (input.GetMouseButtonDown(0)) downs++;
            if (input.GetMouseButtonUp(0)) ups++;
        }
    }

    private Counter Load()
    {
        Counter? c = null;
        _host.runtime.RegisterScene("S", () =>
        {
            new GameObject("Steps").AddComponent<FixedSteps>();
            c = new GameObject("Counter").AddComponent<Counter>();
        });
        _host.LoadScene("S");
        _host.Frame();
        return c!;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f / 144f, 60)]
    [InlineData(1f / 30f, 60)]
    [InlineData(1f / 60f, 60)]
    // a stall is let go after a tenth of a second, not caught up in a burst
    [InlineData(0.5f, 12)]
    public void ASecondOfFramesRunsTheStepsItHolds(float frame, int steps)
    {
        var c = Load();
        // Load has already run a frame, so its steps are taken off the count.
        int before = c.steps;
        _host.step = frame;
        // With frames of 0.5 s this runs two; each keeps only 0.1 s, or 6 steps, which gives the
        // 12 expected.
        _host.RunFrames((int)MathF.Round(1f / frame));
        Assert.InRange(c.steps - before, steps - 1, steps + 1);
        Assert.Equal(1f / 60f, c.seconds / c.steps, 5);
    }

    [Fact]
    public void APressInAShortFrameIsNotLost()
    {
        var c = Load();
        // Four such frames make one step, so a press or release can fall in a frame that runs
        // none.
        _host.step = 1f / 240f;
        _host.RunFrames(3);
        for (int i = 0; i < 5; i++)
        {
            _host.Tap(new Vector2(100, 100));
            _host.RunFrames(2);
        }
        Assert.Equal((5, 5), (c.downs, c.ups));
    }

    [Fact]
    public void TheNextSceneRunsOnTheHostsFrames()
    {
        Load();
        _host.runtime.RegisterScene("T", () => { });
        _host.LoadScene("T");
        Assert.Null(_host.runtime.pace);
    }
}
