/*
 * Loads the gallery scene and steps it frame by frame to check that its demo widgets keep changing
 * without input. Each frame's panel state, text and counter value go into sets, whose sizes at the
 * end tell how many different values appeared.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Tests.UI;

public sealed class GalleryWidgetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_gallery_keeps_its_panel_floating_text_and_counter_moving()
    {
        GameScenes.RegisterAll(_host.runtime);
        _host.LoadScene(GameScenes.Gallery);
        // Single fails on none as well as on two, so this also checks that the scene has exactly
        // one such widget.
        var panel = _host.runtime.objects.Select(o => o.GetComponent<UIPanel>()).Single(p => p != null)!;
        var floating = LivelyText.Get(1)!;
        var counter = _host.runtime.objects.Select(o => o.GetComponent<NumberRollFX>()).Single(c => c != null)!;
        Assert.NotNull(_host.runtime.objects.Select(o => o.GetComponent<fps>()).Single(f => f != null));

        var panelStates = new HashSet<bool>();
        var texts = new HashSet<string>();
        var values = new HashSet<int>();
        for (int i = 0; i < 60 * 7; i++)
        {
            _host.Frame();
            panelStates.Add(panel.gameObject.activeSelf);
            texts.Add(floating.ctext!.text);
            values.Add(counter.GetValue());
        }
        // Two distinct states mean the panel was seen both active and inactive.
        Assert.Equal(2, panelStates.Count);
        Assert.True(texts.Count >= 3);
        Assert.True(values.Count >= 3);
        Assert.True(floating.visible);
    }
}
