/*
 * Tests how window input reaches the engine's UI. The table tests put KeyMap's static conversions
 * through one key, codepoint, chord or clipboard string at a time. The two longer tests build a
 * canvas with buttons in a headless engine, pass window events to RaylibInput.Handle with a
 * Letterbox, step the host, and only then read the click and enter counters. In those tests the
 * window is 1920 by 1080, so window points and canvas points are the same numbers.
 */
using Raylib_cs;
using Roulette.Desktop.Input;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class InputMappingTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, Key.Return)]
    [InlineData(KeyboardKey.KpEnter, Key.Return)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    public void Window_keys_become_engine_keys(KeyboardKey window, Key engine) => Assert.Equal(engine, KeyMap.ToEngine(window));

    /// <summary>
    /// A null result means the engine has no key for this window key. A letter such as A gets its
    /// meaning elsewhere: as text through ToText, or with Control through ToShortcut.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A)]
    [InlineData(KeyboardKey.F11)]
    public void Other_keys_are_not_engine_keys(KeyboardKey window) => Assert.Null(KeyMap.ToEngine(window));

    /// <summary>
    /// ToText takes a whole Unicode codepoint, not a UTF-16 unit, so 0x1F600 comes back as a string
    /// of two chars, while half a pair such as 0xD800 gives null.
    /// </summary>
    [Theory]
    [InlineData(65, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x1F600, "😀")]
    [InlineData(9, null)]      // tab arrives as a key, not as text
    [InlineData(13, null)]
    [InlineData(127, null)]
    [InlineData(0xD800, null)] // a lone surrogate is no character
    public void Typed_characters_become_text_and_control_characters_do_not(int codepoint, string? text) =>
        Assert.Equal(text, KeyMap.ToText(codepoint));

    /// <summary>
    /// The mods argument is a set of bit flags. Shift beside Control is ignored, so Ctrl+Shift+V
    /// still pastes, but Alt beside Control cancels the shortcut.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, WindowEvent.ControlMod, Shortcut.SelectAll)]
    [InlineData(KeyboardKey.V, WindowEvent.ControlMod, Shortcut.Paste)]
    [InlineData(KeyboardKey.V, WindowEvent.ControlMod | WindowEvent.ShiftMod, Shortcut.Paste)]
    [InlineData(KeyboardKey.V, 0, null)]                                            // a plain v is typed, not pasted
    [InlineData(KeyboardKey.A, WindowEvent.ControlMod | WindowEvent.AltMod, null)]  // Ctrl+Alt is another chord
    [InlineData(KeyboardKey.Home, WindowEvent.ControlMod, null)]
    public void Control_with_a_letter_is_an_editing_shortcut(KeyboardKey key, int mods, Shortcut? shortcut) =>
        Assert.Equal(shortcut, KeyMap.ToShortcut(key, mods));

    /// <summary>
    /// Line breaks at the end are dropped, while breaks and tabs inside become one space per
    /// character. So "\r\n" between a and b gives two spaces, and text made only of breaks gives an
    /// empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("hunter22\n", "hunter22")]          // a copied line keeps its characters, not its line break
    [InlineData(" two words ", " two words ")]      // spaces are the player's own
    [InlineData("a\r\nb\tc", "a  b c")]
    [InlineData("\n\n", "")]
    public void Pasted_text_fits_a_one_line_field(string clipboard, string pasted) =>
        Assert.Equal(pasted, KeyMap.PastedText(clipboard));

    [Fact]
    public void A_press_and_release_between_two_frames_both_reach_the_engine_in_order()
    {
        using var host = new Roulette.Engine.Hosting.HeadlessHost();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var obj = engine.CreateObject("Button", canvas.SceneObject);
        obj.AddComponent<RectPlacement>().SizeDelta = new(200, 100);
        obj.AddComponent<Roulette.Engine.Ui.Image>();
        var clicks = 0;
        obj.AddComponent<Button>().Clicked.AddListener(() => clicks++);
        var input = new RaylibInput();
        var box = Roulette.Desktop.Rendering.Letterbox.For(1920, 1080);
        // Two quick clicks (a double click) in one frame: four button events at the centre of the window.
        foreach (var action in new[] { WindowEvent.Press, WindowEvent.Release, WindowEvent.Press, WindowEvent.Release })
            input.Handle(engine.Ui, box, new WindowEvent(WindowEventKind.Button, 960, 540, (int)MouseButton.Left, action));
        // The clicks are counted after one step, so both pairs of press and release must survive
        // within a single frame. Keeping just the latest button state per frame would lose them.
        host.Step();
        Assert.Equal(2, clicks);
        Assert.True(input.HadInput);
    }

    /// <summary>
    /// Counts how often the pointer enters its object. This shows which moves were really
    /// delivered, since a move that was merged away causes no enter.
    /// </summary>
    private sealed class Enters : Roulette.Engine.Core.Component, IPointerEnterHandler
    {
        public int Count { get; private set; }
        public void OnPointerEnter(PointerEvent e) => Count++;
    }

    [Fact]
    public void A_run_of_pointer_moves_is_one_move_to_its_end_and_a_press_between_runs_lands_where_the_pointer_was()
    {
        using var host = new Roulette.Engine.Hosting.HeadlessHost();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        (Button Button, Enters Enters) Spot(string name, float worldX)
        {
            var obj = engine.CreateObject(name, canvas.SceneObject);
            obj.AddComponent<RectPlacement>().SizeDelta = new(200, 200);
            // Positions count from the canvas centre, so -400 lies at canvas x 560 and 400 at x
            // 1360. With a width of 200 the spots cover 460 to 660 and 1260 to 1460, and x 1000 is
            // over neither.
            obj.Position = new(worldX, 0);
            obj.AddComponent<Roulette.Engine.Ui.Image>();
            return (obj.AddComponent<Button>(), obj.AddComponent<Enters>());
        }
        var left = Spot("Left", -400);
        var right = Spot("Right", 400);
        var clicks = new List<string>();
        left.Button.Clicked.AddListener(() => clicks.Add("Left"));
        right.Button.Clicked.AddListener(() => clicks.Add("Right"));
        var input = new RaylibInput();
        var box = Roulette.Desktop.Rendering.Letterbox.For(1920, 1080);
        WindowEvent Move(float x) => new(WindowEventKind.Move, x, 540);
        WindowEvent Button(float x, int action) => new(WindowEventKind.Button, x, 540, (int)MouseButton.Left, action);
        // Over the right spot and back to the left one, a click there, then off to the right and stay.
        foreach (var e in new[] { Move(1360), Move(1300), Move(560), Button(560, WindowEvent.Press), Button(560, WindowEvent.Release), Move(1000), Move(1360) })
            input.Handle(engine.Ui, box, e);
        // A move is held back until something ends its run. The button events end the first run,
        // but nothing follows the last one, so without this flush the pointer would never arrive
        // at 1360 and the right spot would count no enter.
        input.FlushMove(engine.Ui);
        host.Step();
        Assert.Equal(["Left"], clicks);
        Assert.Equal(1, left.Enters.Count);    // the first run ended over the left spot
        Assert.Equal(1, right.Enters.Count);   // only where the last run ended, not where the first passed
    }
}
