/*
 * Drives the input field, slider, list and scroll view as a player would, through the engine's Ui
 * entry points, and checks what the widgets then hold. Each test owns a UiFixture, places its
 * widgets at known canvas pixels, sends taps, keys or text, and calls Host.Step before reading the
 * results of that input. Expected numbers follow from the chosen positions and sizes, so moving a
 * box means working them out again.
 */
using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Ui;

public sealed class WidgetTests
{
    /// <summary>
    /// A limit of 0 means no limit, as "secret" passes whole, while 6 cuts "player one" to
    /// "player". The integer row keeps a minus only at the front: "-12a3-" loses the letter and the
    /// last minus. Masking touches DisplayText alone, one star for each character kept.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Password, "secret", 0, "secret", "******")]
    [InlineData(InputContentType.Standard, "player one", 6, "player", "player")]
    [InlineData(InputContentType.Password, "abcdef", 4, "abcd", "****")]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", 0, "-123", "-123")]
    [InlineData(InputContentType.Email, "a b@c.d", 0, "ab@c.d", "ab@c.d")]
    public void Typed_text_keeps_to_content_type_and_limit_and_passwords_show_masked(
        InputContentType type, string typed, int limit, string text, string display)
    {
        using var ui = new UiFixture();
        var field = ui.ImageBox("f", new(500, 500), new(300, 60)).SceneObject.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Focus();
        ui.Engine.Ui.TextInput(typed);
        ui.Host.Step();
        Assert.Equal(text, field.Text);
        Assert.Equal(display, field.DisplayText);
        Assert.Equal(text.Length, field.CaretPosition);
    }

    [Fact]
    public void Keys_edit_the_focused_field_return_submits_and_tab_moves_focus()
    {
        using var ui = new UiFixture();
        var email = ui.ImageBox("email", new(500, 300), new(300, 60)).SceneObject.AddComponent<InputField>();
        var password = ui.ImageBox("password", new(500, 400), new(300, 60)).SceneObject.AddComponent<InputField>();
        password.ContentType = InputContentType.Password;
        var submitted = new List<string>();
        password.Submitted.AddListener(submitted.Add);

        ui.Engine.Ui.Tap(new(500, 300));
        ui.Engine.Ui.TextInput("me@x.io");
        ui.Engine.Ui.KeyDown(Key.Left);
        ui.Engine.Ui.KeyDown(Key.Backspace);
        ui.Engine.Ui.KeyDown(Key.Tab);
        ui.Engine.Ui.TextInput("pw1");
        ui.Engine.Ui.KeyDown(Key.Return);
        ui.Host.Step();

        Assert.Equal("me@x.o", email.Text);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);
        Assert.Equal(["pw1"], submitted);
        Assert.Equal("***", password.DisplayText);

        ui.Engine.Ui.Tap(new(1500, 1000)); // a press elsewhere takes the focus away
        ui.Host.Step();
        Assert.Null(ui.Engine.Ui.Focused);
    }

    /// <summary>
    /// With the limit of 4 set below, "ace|SelectAll|Left|x" runs so: the caret steps from 3 to 2,
    /// "x" goes in there, and "acxe" leaves the caret at 3.
    /// </summary>
    [Theory]
    // Pieces between "|": a key when capitalised, else typed text; the result is the text and where the caret ends.
    [InlineData("ace|Home|x", "xace", 1)]
    [InlineData("ace|Home|End|x", "acex", 4)]
    [InlineData("ace|SelectAll|bob", "bob", 3)]                // typing replaces the whole selection
    [InlineData("ace|SelectAll|Backspace", "", 0)]
    [InlineData("ace|SelectAll|Delete|z", "z", 1)]
    [InlineData("ace|SelectAll|Left|x", "acxe", 3)]             // moving the caret ends the selection
    [InlineData("abcd|SelectAll|123456", "1234", 4)]           // the limit counts without the replaced text
    [InlineData("|SelectAll|Backspace|ok", "ok", 2)]           // selecting nothing changes nothing
    public void Home_end_and_select_all_edit_the_focused_field(string script, string text, int caret)
    {
        using var ui = new UiFixture();
        var field = ui.ImageBox("f", new(500, 500), new(300, 60)).SceneObject.AddComponent<InputField>();
        field.CharacterLimit = 4;
        field.Focus();
        // Dropping empty pieces lets a script start with "|" to act on an empty field, and
        // guarantees that piece[0] exists below.
        foreach (var piece in script.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // A capitalised piece has to be a Key name, or Enum.Parse throws; typed text in a
            // script therefore can't start with a capital. Digits aren't upper case and count as
            // text.
            if (char.IsUpper(piece[0])) ui.Engine.Ui.KeyDown(Enum.Parse<Key>(piece));
            else ui.Engine.Ui.TextInput(piece);
        }
        ui.Host.Step();
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(0, field.SelectionLength);
    }

    [Fact]
    public void Select_all_marks_the_whole_text_until_the_field_loses_focus()
    {
        using var ui = new UiFixture();
        var field = ui.ImageBox("f", new(500, 500), new(300, 60)).SceneObject.AddComponent<InputField>();
        field.Focus();
        ui.Engine.Ui.TextInput("player");
        ui.Engine.Ui.KeyDown(Key.SelectAll);
        ui.Host.Step();
        Assert.Equal((0, 6), (field.SelectionStart, field.SelectionLength));
        // Blur takes effect at once, with no Step in between, and clears the selection without
        // touching the text.
        field.Blur();
        Assert.Equal(0, field.SelectionLength);
        Assert.Equal("player", field.Text);
    }

    [Fact]
    public void Escape_raises_the_back_key_once()
    {
        using var ui = new UiFixture();
        var backs = 0;
        ui.Engine.Ui.BackPressed += () => backs++;
        ui.Engine.Ui.KeyDown(Key.Escape);
        ui.Host.Step();
        Assert.Equal(1, backs);
    }

    /// <summary>
    /// Rounding applies only with whole numbers on: 3.46 stays as it is without it and becomes 3
    /// with it. The last two rows leave the range on either side and end on its nearer bound, 9 on
    /// 5 and -2 on 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 10f, 3.46f, 3.46f)]
    [InlineData(true, 0f, 10f, 3.46f, 3f)]
    [InlineData(true, 0f, 10f, 3.5f, 4f)]
    [InlineData(false, 1f, 5f, 9f, 5f)]
    [InlineData(false, 1f, 5f, -2f, 1f)]
    public void Slider_clamps_and_rounds_whole_numbers(bool whole, float min, float max, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = ui.ImageBox("s", new(500, 500), new(400, 40)).SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    /// <summary>
    /// The box is 400 wide around x = 500, so it spans 300 to 700 and x = 400 gives (400 - 300) /
    /// 400 = 25 of 100. The press at the left edge gives 0, the value already held, and so reports
    /// no change; the release repeats 75 and reports only the end of the drag.
    /// </summary>
    [Fact]
    public void Slider_follows_a_drag_steps_by_direction_and_reports_the_end_of_the_drag()
    {
        using var ui = new UiFixture();
        var slider = ui.ImageBox("s", new(500, 500), new(400, 40)).SceneObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var changes = new List<float>();
        var ends = new List<float>();
        slider.ValueChanged.AddListener(changes.Add);
        slider.DragEnded.AddListener(ends.Add);

        ui.Engine.Ui.PointerDown(new(300, 500));   // left edge
        ui.Engine.Ui.PointerMove(new(400, 500));   // a quarter
        ui.Engine.Ui.PointerMove(new(600, 500));   // three quarters
        ui.Engine.Ui.PointerUp(new(600, 500));
        ui.Host.Step();

        Assert.Equal([25f, 75f], changes);
        Assert.Equal([75f], ends);
        // Direct steps move by one whole number here: 75, 76, 75, 74.
        slider.Step(+1);
        slider.Step(-1);
        slider.Step(-1);
        Assert.Equal(74, slider.Value);
    }

    /// <summary>
    /// The tap both selects the slider and sets it to 500; two steps right and one down then give
    /// 500 + 100 - 50 = 550.
    /// </summary>
    [Fact]
    public void Arrow_keys_step_the_last_pressed_slider_by_its_step_size()
    {
        using var ui = new UiFixture();
        var slider = ui.ImageBox("s", new(500, 500), new(400, 40)).SceneObject.AddComponent<Slider>();
        slider.MaxValue = 1000;
        slider.StepSize = 50;
        ui.Engine.Ui.Tap(new(500, 500)); // the middle: 500
        ui.Engine.Ui.KeyDown(Key.Right);
        ui.Engine.Ui.KeyDown(Key.Right);
        ui.Engine.Ui.KeyDown(Key.Down);
        ui.Host.Step();
        Assert.Equal(550, slider.Value, 3);
        Assert.Same(slider, ui.Engine.Ui.Selected);
    }

    [Fact]
    public void Vertical_list_stacks_children_from_the_top_and_scroll_view_clamps()
    {
        using var ui = new UiFixture();
        var view = ui.Box("view", new(960, 540), new(400, 300));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollView>();
        var content = ui.Engine.CreateObject("content", view).AddComponent<RectPlacement>();
        // The content spans the view's width and hangs from its top edge, so it grows downwards as
        // the list sets its height.
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 0);
        var list = content.SceneObject.AddComponent<VerticalList>();
        list.Spacing = 10;
        list.FitHeightToContent = true;
        scroll.Content = content;
        // The rows ask for no width and an arbitrary place; the list overrides both, which the
        // width of 400 and the tops checked below show.
        for (var i = 0; i < 5; i++) ui.Box($"row{i}", default, new(0, 100), content.SceneObject).AddComponent<Image>();
        ui.Host.Step();

        // Five rows of 100 and four gaps of 10 make 540.
        Assert.Equal(540, list.ContentHeight, 3);
        var top = 540 - 150; // the view's top edge on the canvas
        Assert.Equal(top, content.SceneObject.GetChild(0).Rect!.Resolve().Bounds.Y, 3);
        Assert.Equal(top + 110, content.SceneObject.GetChild(1).Rect!.Resolve().Bounds.Y, 3);
        Assert.Equal(400, content.SceneObject.GetChild(1).Rect!.Resolve().Bounds.Width, 3);

        scroll.ScrollBy(1000);
        // The view shows 300 of the 540, so the offset stops at 240, and a normalized position of
        // 0 is the bottom end.
        Assert.Equal(240, scroll.ScrollOffset, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // One wheel unit upwards takes 40 off the offset, 240 to 200.
        ui.Engine.Ui.Scroll(new(960, 540), 1);
        ui.Host.Step();
        Assert.Equal(200, scroll.ScrollOffset, 3);
        // a row scrolled out of the view is clipped: not hit where it now lies
        Assert.Equal(top - 200, content.SceneObject.GetChild(0).Rect!.Resolve().Bounds.Y, 3);
        // Row 0 now covers 190 to 290, and this point at y = 240 lies inside it but above the
        // view's top at 390. The next point, 50 below that top, is 250 into the content, within
        // row 2 at 220 to 320.
        Assert.Null(ui.Engine.Ui.HitTest(new(960, top - 150)));
        Assert.Equal("row2", ui.Engine.Ui.HitTest(new(960, top + 50))?.Name);
    }
}
