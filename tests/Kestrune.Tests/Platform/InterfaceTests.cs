/*
 * Drives the UI through a headless host: layout, alpha, buttons, text fields, labels and the
 * camera's point conversion. Scene registers and loads a scene with one canvas and lets the test
 * fill it; Field does the same for a focused text field. Tests then send taps, keys, typed text or
 * clipboard content, run a frame so that the input is handled, and read the state back. Layout
 * tests call Layout themselves before they read positions or alpha.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

public sealed class InterfaceTests : IDisposable
{
    /// <summary>
    /// The expected positions below are worked out from this canvas size, so a change here breaks
    /// them.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 1080, height: 1920);
    public void Dispose() => _host.Dispose();

    private GameObject _canvas = null!;

    /// <summary>
    /// The build callback runs inside LoadScene, so locals that it assigns are set once Scene
    /// returns. That is why the tests can declare them as null! first.
    /// </summary>
    private void Scene(Action<GameObject> build)
    {
        _host.runtime.RegisterScene("UI", () =>
        {
            _canvas = UIBuild.Canvas("Canvas");
            build(_canvas);
        });
        _host.LoadScene("UI");
    }

    [Fact]
    public void Anchors_pivots_and_scale_place_elements_on_the_canvas()
    {
        UIRect inner = null!, corner = null!;
        Scene(c =>
        {
            var panel = UIBuild.Rect(c, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
            panel.localScale = new Vector3(0.5f, 0.5f, 1);
            // Fill insets 50 on each side, so 600 x 400 becomes 500 x 300, and the panel's scale
            // halves it to 250 x 150. Centred on (540, 960), its lower corner is (540 - 125, 960 -
            // 75) = (415, 885).
            inner = UIBuild.Fill(panel, "Inner", 50).GetComponent<UIRect>()!;
            corner = UIBuild.Rect(c, "Corner", new Vector2(1, 1), new Vector2(-10, -20), new Vector2(100, 50)).GetComponent<UIRect>()!;
        });
        _host.runtime.ui.Layout();
        // the panel is halved about its centre (540, 960); its inner fill is 500 x 300 before that
        Assert.Equal(new Vector2(415, 885), inner.canvasMin);
        Assert.Equal(new Vector2(250, 150), inner.canvasSize);
        // The anchor (1, 1) serves as pivot too: the element's own top right corner sits at the
        // canvas corner plus the offset, so its size is taken off as well, giving (970, 1850).
        Assert.Equal(new Vector2(1080 - 10 - 100, 1920 - 20 - 50), corner.canvasMin);
    }

    [Fact]
    public void Alpha_groups_multiply_down_the_tree()
    {
        UIRect leaf = null!;
        Scene(c =>
        {
            var a = UIBuild.Fill(c, "A");
            a.AddComponent<AlphaGroup>().alpha = 0.5f;
            var b = UIBuild.Fill(a, "B");
            b.AddComponent<AlphaGroup>().alpha = 0.4f;
            leaf = UIBuild.Fill(b, "Leaf").GetComponent<UIRect>()!;
        });
        _host.runtime.ui.Layout();
        // The leaf has no group of its own and takes the product of its ancestors': 0.5 x 0.4 =
        // 0.2.
        Assert.Equal(0.2f, leaf.alpha, 5);
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_over_it_and_never_under_an_inactive_panel()
    {
        int clicks = 0;
        GameObject panel = null!;
        Button button = null!;
        Scene(c =>
        {
            panel = UIBuild.Fill(c, "Panel");
            button = UIBuild.Button(panel, "OK", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120), Color.white, () => clicks++);
        });
        var centre = _host.CenterOf(button.gameObject);
        _host.Tap(centre);
        Assert.Equal(1, clicks);

        // The press lands on the button, but the release is 400 to the right, past its half width
        // of 150, so no click may follow.
        _host.Drag(centre, centre + new Vector2(400, 0));
        Assert.Equal(1, clicks);

        // Only the parent is switched off; the button's own flags stay as they were, and it must
        // still ignore the tap.
        panel.SetActive(false);
        _host.Tap(centre);
        Assert.Equal(1, clicks);

        panel.SetActive(true);
        button.interactable = false;
        _host.Tap(centre);
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Disabled, button.state);
    }

    [Fact]
    public void A_graphic_that_catches_the_pointer_hides_buttons_under_it()
    {
        int clicks = 0;
        Button button = null!;
        Scene(c =>
        {
            button = UIBuild.Button(c, "Under", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120), Color.white, () => clicks++);
            // The cover fills the canvas and is added after the button, so it lies on top and
            // takes the tap.
            var cover = UIBuild.Fill(c, "Cover");
            UIBuild.Image(cover, null, Color.black).raycastTarget = true;
        });
        _host.Tap(_host.CenterOf(button.gameObject));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_text_field_takes_typing_backspace_paste_enter_and_escape()
    {
        InputField field = null!;
        string? submitted = null;
        bool cancelled = false;
        Scene(c =>
        {
            var go = UIBuild.Rect(c, "Field", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 100));
            UIBuild.Image(go, null, Color.white);
            field = go.AddComponent<InputField>();
            field.textComponent = UIBuild.Text(UIBuild.Fill(go, "Text"), "", 40, Color.black);
            field.characterLimit = 8;
        });
        field.onSubmit += s => submitted = s;
        field.onCancel += () => cancelled = true;

        _host.Tap(_host.CenterOf(field.gameObject));
        Assert.True(field.isFocused);
        _host.TypeText("Ann\u0007e");
        _host.Frame();
        Assert.Equal("Anne", field.text);
        _host.Key(Key.Backspace);
        _host.Frame();
        // After Backspace the field holds "Ann", which leaves room for five more characters:
        // "-Mari".
        _host.SetClipboard("-Marie-Louise\n");
        _host.Key(Key.Paste);
        _host.Frame();
        Assert.Equal("Ann-Mari", field.text); // limit 8, line break dropped
        Assert.Equal("Ann-Mari", field.textComponent!.text);
        _host.Key(Key.Enter);
        _host.Frame();
        Assert.Equal("Ann-Mari", submitted);
        Assert.False(field.isFocused);

        // Enter took the focus away, so the field needs it back before Escape can reach it.
        field.Focus();
        _host.Key(Key.Escape);
        _host.Frame();
        Assert.True(cancelled);
    }

    /// <summary>
    /// Builds a field with the given limit and taps it, because typed text and keys go to the
    /// focused field.
    /// </summary>
    private InputField Field(int limit)
    {
        InputField field = null!;
        Scene(c =>
        {
            var go = UIBuild.Rect(c, "Field", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 100));
            UIBuild.Image(go, null, Color.white);
            field = go.AddComponent<InputField>();
            field.textComponent = UIBuild.Text(UIBuild.Fill(go, "Text"), "", 40, Color.black);
            field.characterLimit = limit;
        });
        _host.Tap(_host.CenterOf(field.gameObject));
        return field;
    }

    /// <summary>
    /// Gives each key a frame of its own, so that one edit or caret move is done before the next
    /// key arrives.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var k in keys)
        {
            _host.Key(k);
            _host.Frame();
        }
    }

    // an emoji (two 16-bit units), a letter with a combining accent, a family joined by zero-width joiners
    private const string Smile = "\U0001F600", EAcute = "e\u0301", Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";

    /// <summary>
    /// A character here is what a reader sees as one, however many 16-bit units it takes. With a
    /// limit of 4, "abc" and the family make four characters in 3 + 8 = 11 units, so the "z" after
    /// them is refused.
    /// </summary>
    [Theory]
    [InlineData("abc" + Smile, 4, "abc" + Smile)]
    [InlineData("abcd" + Smile, 4, "abcd")]            // a full field takes no half emoji
    [InlineData("ab" + EAcute + "x", 4, "ab" + EAcute + "x")]
    [InlineData("abc" + Family + "z", 4, "abc" + Family)]
    [InlineData("abcd\u0301", 4, "abcd\u0301")]        // a mark joins the last letter: still four
    [InlineData("ab<half>", 4, "ab")]                  // a lone half from a broken source is dropped
    public void Typing_and_setting_count_the_limit_in_whole_characters(string typed, int limit, string expected)
    {
        typed = typed.Replace("<half>", "\uD83D"); // attributes cannot carry a lone half
        var field = Field(limit);
        _host.TypeText(typed);
        _host.Frame();
        Assert.Equal(expected, field.text);
        // The caret counts 16-bit units, not characters: after "abc" and an emoji it stands at 5.
        Assert.Equal(expected.Length, field.caretPosition);

        // Doubling the text makes even the shortest case reach the limit: "ab<half>" twice leaves
        // "abab", four characters.
        field.text = typed + typed;
        Assert.Equal(limit, TextElements.Count(field.text));
        Assert.StartsWith(expected, field.text);
        Assert.Equal(field.text, field.text.Normalize()); // a half character would not survive this
    }

    [Theory]
    [InlineData("set")]
    [InlineData("typed")]
    [InlineData("pasted")]
    public void A_letter_under_millions_of_marks_is_one_character_but_never_more_than_a_few_hundred_units(string how)
    {
        // All of this is one character, so the character limit of 16 cannot stop it; the separate
        // cap on 16-bit units has to.
        string huge = "a" + new string('\u0301', 2_500_000);
        var field = Field(16);
        if (how == "set") field.text = huge;
        else if (how == "typed") { _host.TypeText("xy"); _host.Frame(); _host.TypeText(huge); _host.Frame(); }
        else { _host.SetClipboard(huge); _host.Key(Key.Paste); _host.Frame(); }
        // The lower bound matters too: a field that refused the whole text would stay empty and
        // fail here.
        Assert.InRange(field.text.Length, 1, field.unitLimit);
        Assert.StartsWith(how == "typed" ? "xya" : "a", field.text);
        Assert.InRange(field.caretPosition, 0, field.text.Length);
    }

    [Fact]
    public void The_caret_backspace_and_delete_step_over_whole_characters()
    {
        var field = Field(16);
        _host.TypeText("a" + Smile + EAcute + Family + "b");
        _host.Frame();
        // The first Left passes "b", the second all eight units of the family.
        Press(Key.Left, Key.Left);                   // before the family
        Assert.Equal(1 + 2 + 2, field.caretPosition);
        Press(Key.Backspace);                        // the accented e goes whole
        Assert.Equal("a" + Smile + Family + "b", field.text);
        Press(Key.Delete);                           // and so does the family
        Assert.Equal("a" + Smile + "b", field.text);
        // The caret stands at 3, just before "b". Left takes it over the emoji to 1, and the two
        // Rights to 3 and then 4, the end.
        Press(Key.Left, Key.Right, Key.Right);
        Assert.Equal(field.text.Length, field.caretPosition);
        // From 4 the caret goes to 3 and 1, and Backspace removes the "a". The second Backspace
        // finds the caret at 0 and must change nothing.
        Press(Key.Left, Key.Left, Key.Backspace, Key.Backspace);
        Assert.Equal(Smile + "b", field.text);
        Assert.Equal(0, field.caretPosition);
    }

    [Fact]
    public void A_huge_paste_fills_the_field_and_stops()
    {
        var field = Field(16);
        _host.SetClipboard(string.Concat(Enumerable.Repeat(Smile, 500_000)));
        _host.Key(Key.Paste);
        _host.Frame();
        // Sixteen emoji take 32 units, so the cap on units must leave room for characters longer
        // than one unit.
        Assert.Equal(string.Concat(Enumerable.Repeat(Smile, 16)), field.text);
    }

    [Fact]
    public void Labels_allocate_a_new_text_only_when_the_number_changes()
    {
        Label label = null!;
        Scene(c => label = UIBuild.Text(UIBuild.Fill(c, "L"), "", 40, Color.white));
        label.SetNumber(120);
        var first = label.text;
        int version = label.version;
        // The same number again must keep the same string object, which Assert.Same compares by
        // reference, and must leave the version as it was.
        label.SetNumber(120);
        Assert.Same(first, label.text);
        Assert.Equal(version, label.version);
        label.SetNumber(-5);
        Assert.Equal("-5", label.text);
    }

    [Fact]
    public void Screen_points_convert_to_world_through_the_orthographic_camera()
    {
        Scene(_ => { });
        var cam = _host.runtime.camera;
        cam.orthographicSize = 8;
        cam.position = new Vector3(1, 2, 0);
        // 1920 px high shows 16 units: 120 px per unit
        Assert.Equal(new Vector3(1, 2, 0), cam.ScreenToWorldPoint(new Vector3(540, 960, 0)));
        // From the screen's centre this is 120 px right and 240 px up, so 1 and 2 units are added
        // to the camera's (1, 2).
        Assert.Equal(new Vector3(2, 4, 0), cam.ScreenToWorldPoint(new Vector3(660, 1200, 0)));
        Assert.Equal(new Vector2(660, 1200), cam.WorldToScreenPoint(new Vector3(2, 4, 0)));
    }
}
