/*
 * Turns through the guide page by page and compares rectangles in canvas units: the hand, widened
 * by its sway, against each active button under the guide's panel. Each round first lets the page
 * settle and runs the layout, so that the positions read are current.
 */
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>The guide's swiping hand keeps clear of every button, on every page.</summary>
public sealed class GuideHandTests : GameSceneTest
{
    public GuideHandTests() : base(seed: 67) { }

    [Fact]
    public void The_swiping_hand_never_covers_a_button_of_the_guide()
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        Menu.OnClickHowPlay();
        var guide = Menu.how_play_panel!.gameObject;
        var hand = Menu.how_play_swipe!.GetComponent<UIRect>()!;
        for (int page = 0; page < Menu.how_play_list.Length; page++)
        {
            _host.RunSeconds(0.6f);
            _host.runtime.ui.Layout();
            // the hand sways 60 units either side of its place
            float left = hand.canvasMin.X - 60, right = hand.canvasMin.X + hand.canvasSize.X + 60;
            float bottom = hand.canvasMin.Y, top = hand.canvasMin.Y + hand.canvasSize.Y;
            foreach (var b in _host.runtime.objects.Where(o => !o.isDestroyed && o.activeInHierarchy && o.GetComponent<Button>() != null && IsUnder(o, guide)))
            {
                var r = b.GetComponent<UIRect>()!;
                // Rectangles overlap only if they do so on both axes; the strict comparisons let
                // the hand touch a button's edge.
                bool overlaps = left < r.canvasMin.X + r.canvasSize.X && r.canvasMin.X < right && bottom < r.canvasMin.Y + r.canvasSize.Y && r.canvasMin.Y < top;
                Assert.False(overlaps, $"page {page + 1}: the hand covers {b.name}");
            }
            Menu.OnClickHowNext(1);
        }
    }

    /// <summary>
    /// Climbs the parents until it meets the root or runs out; the root does not count as under
    /// itself.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root) => o.parent != null && (o.parent == root || IsUnder(o.parent, root));
}
