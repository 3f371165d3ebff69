/*
 * Checks NumberRollFX, a text counter that moves its shown number towards a target over time, on a
 * headless host whose frames advance only when a test asks. Counter builds a small scene and hands
 * back the component; the tests then set values, run frames and read the text through Shown.
 * Expected numbers rest on the host's default step of 1/60 s and on a roll of one second at
 * default speed.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Tests.UI;

public sealed class NumberRollFXTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private NumberRollFX Counter(string prefix = "")
    {
        // Assigned inside the scene builder, so it stays null until LoadScene has run that
        // builder.
        NumberRollFX roll = null!;
        _host.runtime.RegisterScene("Roll", () =>
        {
            var canvas = UIBuild.Canvas("Canvas");
            var go = UIBuild.Rect(canvas, "Score", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
            UIBuild.Text(go, "", 48, Color.white);
            roll = go.AddComponent<NumberRollFX>();
            roll.prefix = prefix;
        });
        _host.LoadScene("Roll");
        return roll;
    }

    private static string Shown(NumberRollFX r) => r.value_text!.text;

    [Fact]
    public void A_counter_that_was_never_set_shows_zero()
    {
        var r = Counter();
        _host.RunFrames(3);
        Assert.Equal("0", Shown(r));
    }

    [Fact]
    public void A_roll_starts_from_the_shown_value_and_only_a_new_target_restarts_it()
    {
        var r = Counter();
        r.SetInstant(120);
        r.SetRoll(200);
        Assert.Equal("120", Shown(r));
        Assert.Equal(200, r.GetValue());
        // Half a second in, 120 + 80 * 0.5 = 160. Ten more frames bring the timer to 40/60 and the
        // value to 173.3, shown as 173.
        _host.RunFrames(30);
        Assert.Equal("160", Shown(r));

        // the same target every frame, as the ranking bar asks, changes nothing
        for (int i = 0; i < 10; i++) { r.SetRoll(200); _host.Frame(); }
        Assert.Equal(40f / 60f, r.timer, 4);
        Assert.Equal("173", Shown(r));

        // The new roll starts from the whole number on screen, 173, so the text does not jump.
        r.SetRoll(260);
        Assert.Equal("173", Shown(r));
        Assert.Equal(173, r.prev_value);
        _host.RunUntil(() => r.timer >= 1f, 70);
        _host.Frame();
        Assert.Equal("260", Shown(r));
        Assert.Equal(260, r.display_value);
    }

    [Fact]
    public void The_frame_that_passes_the_end_overshoots_and_the_next_lands()
    {
        var r = Counter();
        // A step that does not divide one second evenly: nine frames reach 0.927, the tenth 1.03,
        // and that frame's value is not clamped.
        _host.step = 0.103f;
        r.SetRoll(0, 1000);
        _host.RunFrames(9);
        Assert.Equal("927", Shown(r));
        _host.Frame(); // timer 1.03
        Assert.Equal("1030", Shown(r));
        _host.Frame();
        Assert.Equal("1000", Shown(r));
    }

    [Fact]
    public void The_prefix_goes_in_front_and_an_instant_value_ends_any_roll()
    {
        var r = Counter("Score ");
        r.SetRoll(0, 5000);
        _host.RunFrames(10);
        r.SetInstant(50);
        Assert.Equal("Score 50", Shown(r));
        Assert.Equal(50, r.GetValue());
        _host.RunFrames(5);
        Assert.Equal("Score 50", Shown(r));
        Assert.Equal(1f, r.timer);
    }

    [Fact]
    public void A_hidden_counter_keeps_counting_and_shows_again_only_for_a_new_target()
    {
        var r = Counter();
        r.SetInstant(10);
        r.SetRoll(70);
        r.SetHide();
        Assert.False(r.value_text!.enabled);
        // Repeating the current target must not turn the text back on.
        r.SetRoll(70);
        _host.RunSeconds(1.1f);
        Assert.False(r.value_text.enabled);
        Assert.Equal("70", Shown(r));

        r.SetRoll(90);
        Assert.True(r.value_text.enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_roll_that_could_never_finish_shows_its_target_at_once(float speed)
    {
        var r = Counter();
        r.SetRoll(10, 400, speed);
        Assert.Equal("400", Shown(r));
        _host.RunFrames(3);
        Assert.Equal("400", Shown(r));
        // One log line in total, although three frames have run since the speed was given.
        Assert.Single(_host.log.lines);
    }
}
