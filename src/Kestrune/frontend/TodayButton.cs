using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Frontend;

/// <summary>
/// The start screen's Today button: today's match, once a UTC day, without a life. Its mark
/// shows while today's match is still to play; a second attempt is refused with the time to the
/// next one.
/// </summary>
public sealed class TodayButton : Component
{
    /// <summary>The scene that plays today's match.</summary>
    public const string Scene = "Daily";

    public StartMenu? menu;
    /// <summary>Shown while today's match is not yet played.</summary>
    public GameObject? mark;

    /// <summary>The day the start screen spent its attempt on, for the match scene to play; taken once.</summary>
    public static DateOnly? chosen_day;

    public DailyStatus? status { get; private set; }
    // the status holds until the next UTC day begins
    private DateTime _until;

    protected internal override void Start() => Refresh();

    protected internal override void Update(float dt)
    {
        if (Services.Clock.Now >= _until) Refresh();
    }

    public void Refresh()
    {
        var now = Services.Clock.Now;
        status = Progress.Daily(now);
        _until = now + status.next_in;
        mark?.SetActive(!status.played);
    }

    public void OnClick()
    {
        if (!Progress.TryStartDaily(Services.Clock.Now, out var st))
        {
            status = st;
            mark?.SetActive(false);
            menu?.ShowNotice(st.Refusal);
            return;
        }
        chosen_day = st.today;
        Log.Line($"Today's match of {st.today:yyyy-MM-dd} starts");
        SceneManager.LoadScene(Scene);
    }

    /// <summary>The day chosen on the start screen, once; none when the match scene was opened otherwise.</summary>
    public static DateOnly? TakeDay()
    {
        var day = chosen_day;
        chosen_day = null;
        return day;
    }
}
