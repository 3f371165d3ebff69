using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.View;

namespace Kestrune.UI;

/// <summary>
/// The end panel's news once the match is recorded: "New best!" beside each figure the match
/// beat, one after the other, and a toast for each badge it earned.
/// </summary>
public sealed class EndBests : Component
{
    public EndGamePanel? panel;
    /// <summary>The tags by figure: rank, score, survival, chain, bombs.</summary>
    public NewBestTag?[] tags = new NewBestTag?[5];
    public BadgeToast? toast;
    /// <summary>Seconds after the panel opens before the first tag, and between tags.</summary>
    public float first = 0.6f, apart = 0.25f;

    public MatchOutcome? shown { get; private set; }

    protected internal override void Update(float dt)
    {
        if (shown != null || panel == null || !panel.IsVisible()) return;
        var outcome = MatchRecorder.Get()?.outcome;
        if (outcome == null) return;
        Show(outcome);
    }

    public void Show(MatchOutcome outcome)
    {
        shown = outcome;
        float delay = first;
        foreach (var figure in outcome.new_bests)
        {
            var tag = (int)figure < tags.Length ? tags[(int)figure] : null;
            if (tag == null) continue;
            tag.Show(delay);
            delay += apart;
        }
        if (outcome.new_badges.Count > 0) toast?.Show(outcome.new_badges);
    }
}
