/*
 * Drives the canvas UI through a headless host, feeding it pointer, key and text input and then
 * reading controls, callbacks and rectangles back. The interaction tests build a Screen, whose
 * layout gives the fixed coordinates they press at. Raw PointerDown, PointerMove and PointerUp
 * calls are followed by Step or Steps before their effect is asserted, while Tap, Click, Type and
 * PressKey are checked straight away.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// Sits on the button's parent, not on the button, so an entry proves that the event travelled
    /// up from the control that was hit. Screen.Events reads the entries back from the world's
    /// trace.
    /// </summary>
    private sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEvent e) => Shared<Trace>().Add($"down {e.Position.X},{e.Position.Y}");
        public void OnPointerUp(PointerEvent e) => Shared<Trace>().Add($"up {e.Position.X},{e.Position.Y}");
    }

    private sealed class OverUiReader : Behaviour
    {
        public readonly List<bool> Seen = new();
        protected internal override void EveryFrame() => Seen.Add(Input.PointerOverUi);
    }

    /// <summary>
    /// At 1280 × 720: the button fills (540, 310)–(740, 410) inside a group with pointer handlers; the
    /// field (440, 640)–(840, 700) hangs from the top; a decorative image covers the bottom-left corner.
    /// </summary>
    private sealed class Screen
    {
        public readonly HeadlessHost Host;
        public readonly UiButton Button;
        public readonly UiInputField Field;
        public readonly UiImage Image;
        public readonly OverUiReader Reader;
        public int Clicks;
        public readonly List<string> Submitted = new();

        public Screen(int width = 1280, int height = 720)
        {
            Host = new HeadlessHost(frameTime: 0.25f, width: width, height: height);
            var w = Host.World;
            var root = w.CreateObject("ui");
            root.Add<Canvas>();
            var group = w.CreateObject("group", root);
            group.Add<PointerLog>();
            Button = w.CreateObject("ok", group).Add(new UiButton { Size = new Vector2(200, 100) });
            Button.OnClick.Add(() => Clicks++);
            Field = w.CreateObject("name", root).Add(new UiInputField
            {
                Anchor = new Vector2(0.5f, 1f),
                Pivot = new Vector2(0.5f, 1f),
                Size = new Vector2(400, 60),
                CharacterLimit = 6,
            });
            Field.Placement.LocalPosition = new Vector3(0, -20, 0);
            Field.OnSubmit.Add(Submitted.Add);
            Image = w.CreateObject("deco", root).Add(new UiImage { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(300, 200) });
            Image.Placement.LocalPosition = new Vector3(10, 20, 0);
            Reader = w.CreateObject("game").Add<OverUiReader>();
        }

        public string Events => Kit.TraceOf(Host.World).ToString();
    }

    /// <summary>
    /// Columns are the press, a drag point, the release and the expected clicks. The second row
    /// presses one unit inside the bottom-left corner and releases one unit inside the top-right;
    /// the third shows that leaving the button in between does not cancel the click.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360, 640, 360, 1)]
    [InlineData(541, 311, 541, 311, 739, 409, 1)] // released elsewhere on it
    [InlineData(640, 360, 100, 600, 640, 360, 1)] // dragged off and back before the release
    [InlineData(640, 360, 640, 360, 900, 360, 0)] // released off it
    [InlineData(900, 360, 640, 360, 640, 360, 0)] // pressed off it
    public void A_button_clicks_when_a_press_on_it_is_released_on_it(float dx, float dy, float vx, float vy, float ux, float uy, int clicks)
    {
        var s = new Screen();
        s.Host.PointerDown(new Vector2(dx, dy));
        s.Host.Step();
        s.Host.PointerMove(new Vector2(vx, vy));
        s.Host.Step();
        // Move and release share one step, so the release has to be judged at the new position
        // rather than at the one the previous step saw.
        s.Host.PointerMove(new Vector2(ux, uy));
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(clicks, s.Clicks);
    }

    [Fact]
    public void Pointer_handlers_up_the_parents_hear_the_press_and_its_release_wherever_it_ends()
    {
        var s = new Screen();
        s.Host.PointerDown(new Vector2(600, 350));
        s.Host.Step();
        Assert.True(s.Button.Pressed);
        s.Host.PointerMove(new Vector2(5, 700));
        s.Host.PointerUp();
        s.Host.Step();
        // The release at (5, 700) is far from the button, yet the group hears it because the press
        // began there. Pressed is cleared all the same, without a click.
        Assert.Equal("down 600,350 up 5,700", s.Events);
        Assert.False(s.Button.Pressed);
        Assert.Equal(0, s.Clicks);

        s.Button.Interactable = false;
        s.Host.Tap(new Vector2(640, 360));
        Assert.Equal(0, s.Clicks);
    }

    [Theory]
    [InlineData(640, 360, true)]   // the button
    [InlineData(640, 670, true)]   // the field
    [InlineData(100, 100, false)]  // a decorative image takes no presses
    [InlineData(1200, 100, false)] // nothing there
    public void A_press_belongs_to_the_ui_only_when_it_lands_on_a_control(float x, float y, bool overUi)
    {
        var s = new Screen();
        s.Host.PointerDown(new Vector2(x, y));
        s.Host.Steps(2);
        s.Host.PointerUp();
        s.Host.Steps(2);
        // Two frames with the pointer down, then the release frame, then one after it. The release
        // frame still counts as over the UI, so game code that acts on a release can tell that it
        // belonged to a control.
        Assert.Equal(new[] { overUi, overUi, overUi, false }, s.Reader.Seen);
    }

    [Theory]
    [InlineData("ready", 1)]
    [InlineData("field focused", 0)]
    [InlineData("hidden", 0)]
    [InlineData("inactive", 0)]
    [InlineData("not interactable", 0)]
    public void A_shortcut_key_clicks_its_button_or_flips_its_toggle_unless_typing_or_switched_off(string state, int clicks)
    {
        var s = new Screen();
        s.Button.Shortcut = Key.Space;
        // The toggle goes under the same group as the button, so deactivating that one parent
        // switches off both.
        var toggle = s.Host.World.CreateObject("sound", s.Button.Owner.Parent).Add(new UiToggle { Shortcut = Key.M });
        var flips = new List<bool>();
        toggle.OnValueChanged.Add(flips.Add);
        switch (state)
        {
            case "field focused": s.Host.Click(s.Field.Owner); break;
            case "hidden": s.Button.Visible = toggle.Visible = false; break;
            case "inactive": s.Button.Owner.Parent!.SetActive(false); break;
            case "not interactable": s.Button.Interactable = toggle.Interactable = false; break;
        }
        s.Host.PressKey(Key.Space);
        s.Host.PressKey(Key.M);
        // Enter is the shortcut of neither control, so it must add nothing to the counts.
        s.Host.PressKey(Key.Enter);
        Assert.Equal(clicks, s.Clicks);
        Assert.Equal(clicks, flips.Count);
        Assert.Equal(clicks == 1, toggle.IsOn);
    }

    [Fact]
    public void An_input_field_takes_focus_text_backspace_and_enter_and_ignores_control_characters()
    {
        var s = new Screen();
        s.Host.Type("x"); // not focused yet
        s.Host.Click(s.Field.Owner);
        Assert.True(s.Field.Focused);
        Assert.Same(s.Field, s.Host.World.Ui.FocusedField);

        s.Host.Type("a\tb\n\u0007\u007f\u0085c");
        Assert.Equal("abc", s.Field.Text);
        // The emoji takes two UTF-16 units but counts as one character, so the field now holds
        // five and has room for just one z. The three backspaces below likewise remove z, é and
        // the whole emoji.
        s.Host.Type("😀é");
        Assert.Equal("abc😀é", s.Field.Text);
        s.Host.Type("zz"); // the limit is six characters
        Assert.Equal("abc😀éz", s.Field.Text);
        s.Host.PressKey(Key.Backspace);
        s.Host.PressKey(Key.Backspace);
        s.Host.PressKey(Key.Backspace);
        Assert.Equal("abc", s.Field.Text);

        s.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "abc" }, s.Submitted);
        Assert.False(s.Field.Focused);
        s.Host.Type("d");
        Assert.Equal("abc", s.Field.Text);

        s.Host.Click(s.Field.Owner);
        s.Host.PressKey(Key.Escape); // leaves without submitting
        Assert.False(s.Field.Focused);
        s.Host.Click(s.Field.Owner);
        s.Host.Tap(new Vector2(1200, 100)); // a press elsewhere takes the focus away
        Assert.Null(s.Host.World.Ui.FocusedField);
        Assert.Single(s.Submitted);
    }

    private static int CodePoints(string s) => s.EnumerateRunes().Count();

    private static int Characters(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

    [Fact]
    public void A_field_is_bounded_in_code_points_as_well_as_characters()
    {
        var s = new Screen(); // six characters, so twelve code points
        s.Host.Click(s.Field.Owner);
        // Accents add code points without adding characters, so the character limit alone would
        // let all of them in. The first merges into á, one code point, and eleven more fill the
        // twelve allowed.
        s.Host.Type("a" + new string('\u0301', 40_000)); // one letter and forty thousand acute accents
        Assert.Equal('á', s.Field.Text[0]); // the first accent composes with the letter
        Assert.Equal(12, CodePoints(s.Field.Text));
        Assert.Equal(1, Characters(s.Field.Text));

        s.Field.Text = "";
        s.Field.CodePointLimit = 20;
        // é and ñ compose to one code point each and ẍ keeps its second mark, so three characters
        // take four code points. a, b and c bring the characters to six, which stops d, e and f
        // long before 20 code points.
        s.Host.Type("e\u0301" + "n\u0303" + "x\u0308\u0308" + "abcdef");
        Assert.Equal("éñẍ\u0308abc", s.Field.Text);
        Assert.Equal(6, Characters(s.Field.Text));
    }

    public static TheoryData<string, string, string> Typed => new()
    {
        // glyphs: "printable" is the headless default, "ascii+é" a font with few glyphs
        { "printable", "A\u202Eb\u200Bc\uE000d\u2028e\u0378\uFFFF", "Abcde" }, // format marks, private, separators, unassigned
        { "printable", "😀ß", "😀ß" },
        { "ascii+é", "é😀ñb", "énb" }, // a letter it lacks falls back to the letter without its accent
        { "ascii+é", "e\u0301", "é" }, // a letter with a separate accent the font has precomposed
        { "ascii+é", "e\u0302f", "ef" }, // one it has not: the accent is dropped
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_field_takes_only_what_the_ui_can_draw(string glyphs, string typed, string expected)
    {
        var s = new Screen();
        s.Field.CharacterLimit = 20;
        // 0x5F entries from 0x20 end at 0x7E, the printable ASCII range; é is the one accented
        // letter in the list, and there are no combining marks.
        if (glyphs == "ascii+é") s.Host.World.Ui.Glyphs = new GlyphList([.. Enumerable.Range(0x20, 0x5F), 'é']);
        s.Host.Click(s.Field.Owner);
        s.Host.Type(typed);
        Assert.Equal(expected, s.Field.Text);
    }

    [Fact]
    public void Fit_cuts_text_from_outside_as_typing_would_and_survives_lone_surrogates()
    {
        var s = new Screen();
        Assert.Equal("abcdef", s.Field.Fit("abcdefghij"));
        Assert.Equal("ab", s.Field.Fit("a\uD800b\uDC00"));
        Assert.Equal("", s.Field.Fit(null));
        Assert.Equal("a", s.Field.Fit("\u0301a")); // a mark with no letter
        s.Host.World.Ui.Glyphs = new GlyphList([.. Enumerable.Range(0x20, 0x5F), 'á']);
        // The first accent makes á, which the font has; the rest have no glyph and vanish without
        // using up the code point limit, or b and c would not fit. 中 is dropped along with its
        // accent, and so is the lone surrogate.
        Assert.Equal("Anábc", s.Field.Fit("Ana" + new string('\u0301', 40_000) + "中\u0301b\uD800c")); // as typed with that font
        s.Field.CharacterLimit = 0; // no limit still has a ceiling
        Assert.Equal(UiInputField.MaxCodePoints, s.Field.Fit(new string('x', 50_000)).Length);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_can_be_set_without_raising_its_change()
    {
        var s = new Screen();
        var toggle = s.Host.World.CreateObject("sound", s.Button.Owner.Parent!.Parent).Add(new UiToggle { Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0) });
        var changes = new List<bool>();
        toggle.OnValueChanged.Add(changes.Add);
        s.Host.Click(toggle.Owner);
        s.Host.Click(toggle.Owner);
        Assert.Equal(new[] { true, false }, changes);

        toggle.SetIsOnWithoutNotify(true); // showing a stored setting is not a change by the player
        Assert.True(toggle.IsOn);
        // The silent set left it on, so this click turns it off and raises one false. Had the set
        // been ignored, the click would have raised true.
        s.Host.Click(toggle.Owner);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false, false }, changes);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720: 640 × 720 gives min(0.5, 1) = 0.5
    /// and 1280 × 1440 gives min(1, 2) = 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 720, 0.5f)]   // narrow window: the width decides
    [InlineData(1280, 1440, 1f)]   // tall window: the height does not stretch it
    public void Canvas_content_scales_with_the_smaller_window_ratio(int width, int height, float k)
    {
        var s = new Screen(width, height);
        var ui = s.Host.World.Ui;
        Assert.Equal(k, ui.ScaleOf(ui.Canvases[0]));
        Assert.True(ui.TryGetRect(s.Button.Owner, out var button, out _));
        Assert.Equal(new ScreenRect(width / 2f - 100 * k, height / 2f - 50 * k, 200 * k, 100 * k), button);
        Assert.True(ui.TryGetRect(s.Image.Owner, out var image, out _));
        Assert.Equal(new ScreenRect(10 * k, 20 * k, 300 * k, 200 * k), image);
        Assert.True(ui.TryGetRect(s.Field.Owner, out var field, out _));
        Assert.Equal(new ScreenRect(width / 2f - 200 * k, height - 80 * k, 400 * k, 60 * k), field);
        Assert.Same(s.Button, ui.HitTest(button.Center));
        Assert.False(ui.TryGetRect(s.Reader.Owner, out _, out _));

        // The button shrinks around its centre. The scale handed back is the object's own 0.5 and
        // leaves the canvas factor out, which is why the same value is expected in each row.
        s.Button.Owner.Placement.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.TryGetRect(s.Button.Owner, out var half, out float scale);
        Assert.Equal(new ScreenRect(width / 2f - 50 * k, height / 2f - 25 * k, 100 * k, 50 * k), half);
        Assert.Equal(0.5f, scale);
    }

    [Fact]
    public void A_text_set_from_characters_reads_back_as_a_string_and_counts_only_real_changes()
    {
        var t = new UiText { Text = "12" };
        int v = t.TextVersion;
        t.SetText("12".AsSpan());
        // Built at run time so that it is a different instance from the literal: the version must
        // follow the content, not the reference.
        t.Text = new string(['1', '2']); // equal content, another string
        Assert.Equal(v, t.TextVersion);

        t.SetText("345".AsSpan());
        Assert.Equal(v + 1, t.TextVersion);
        Assert.Equal("345", t.TextSpan.ToString());
        Assert.Equal("345", t.Text);
        Assert.Same(t.Text, t.Text); // made once

        t.SetText("6".AsSpan());
        t.Text = "7";
        Assert.Equal(("7", v + 3), (t.Text, t.TextVersion));

        Span<char> buffer = stackalloc char[8];
        // Seven characters are more than any number written below, so growth of the text's storage
        // happens before the measurement starts.
        t.SetText("warm up".AsSpan());
        // Counted for this thread alone, so tests running in parallel do not disturb it. TryFormat
        // writes into the stack buffer, which leaves SetText as the thing being measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            i.TryFormat(buffer, out int n);
            t.SetText(buffer[..n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("99", t.TextSpan.ToString());
    }
}
