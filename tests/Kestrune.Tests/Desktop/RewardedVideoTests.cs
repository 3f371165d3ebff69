/*
 * Plays the rewarded video in a headless host and checks which result reaches the callback. Each
 * test shows a placement and collects the results in a list, which reveals both what was reported
 * and how often.
 */
using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

public sealed class RewardedVideoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RewardedVideo _video = new();
    private readonly List<VideoResult> _results = new();

    public RewardedVideoTests()
    {
        // The second scene gives a test somewhere to go while the video plays.
        _host.runtime.RegisterScene("A", () => new GameObject("Something"));
        _host.runtime.RegisterScene("B", () => new GameObject("Else"));
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_video_watched_to_the_end_reports_finished_once_and_goes_away()
    {
        _video.Show("rewardedVideo", _results.Add);
        Assert.False(_video.IsReady("rewardedVideo"));
        // Stops half a second short of the end, and the next run goes half a second past it, so
        // the exact last frame does not matter.
        _host.RunSeconds(RewardedVideo.Length - 0.5f);
        Assert.Empty(_results);
        _host.RunSeconds(1f);
        Assert.Equal([VideoResult.Finished], _results);
        Assert.True(_video.IsReady("rewardedVideo"));
        Assert.DoesNotContain(_host.runtime.objects, o => !o.isDestroyed && o.name == "Rewarded video");
    }

    [Fact]
    public void Skip_reports_skipped()
    {
        _video.Show("rewardedVideo", _results.Add);
        _host.RunSeconds(2f);
        // The button is found by its object's name, so renaming that object breaks this test.
        var skip = _host.runtime.objects.First(o => o.name == "Skip" && !o.isDestroyed).GetComponent<Button>()!;
        _host.Click(skip);
        Assert.Equal([VideoResult.Skipped], _results);
    }

    [Fact]
    public void Leaving_the_scene_mid_video_counts_as_skipped()
    {
        _video.Show("rewardedVideo", _results.Add);
        _host.RunSeconds(1f);
        _host.LoadScene("B");
        Assert.Equal([VideoResult.Skipped], _results);
    }

    [Fact]
    public void Another_placement_is_never_ready_and_showing_it_fails()
    {
        Assert.False(_video.IsReady("interstitial"));
        // No time is run afterwards, so the failure must be reported before Show returns.
        _video.Show("interstitial", _results.Add);
        Assert.Equal([VideoResult.Failed], _results);
    }
}
