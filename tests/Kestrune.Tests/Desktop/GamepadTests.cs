using Kestrune.Desktop;
using Kestrune.Desktop.Host;

namespace Kestrune.Tests.Desktop;

public sealed class GamepadTests
{
    /// <summary>The frames (at 60 a second) on which a direction held for the given time presses.</summary>
    private static List<int> Presses(int heldFrames, int totalFrames)
    {
        var r = new HeldRepeat();
        var at = new List<int>();
        for (int f = 0; f < totalFrames; f++)
            if (r.Step(f < heldFrames, 1f / 60f)) at.Add(f);
        return at;
    }

    [Theory]
    // a tap presses once; a hold waits 0.4 s, then presses every 0.12 s; letting go stops it
    [InlineData(1, new[] { 0 })]
    [InlineData(20, new[] { 0 })]
    [InlineData(40, new[] { 0, 24, 32, 39 })]
    public void A_held_direction_repeats_like_a_key(int heldFrames, int[] expected)
    {
        Assert.Equal(expected, Presses(heldFrames, 60));
    }

    [Fact]
    public void Letting_go_and_pressing_again_presses_at_once()
    {
        var r = new HeldRepeat();
        Assert.True(r.Step(true, 0.016f));
        Assert.False(r.Step(true, 0.016f));
        Assert.False(r.Step(false, 0.016f));
        Assert.True(r.Step(true, 0.016f));
    }
}
