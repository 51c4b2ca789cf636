/*
 * Checks how widgets respond to input and to the groups around them: groups that block interaction
 * or fade colours, toggles, text fields with focus, and scroll views. Each test builds its widgets
 * through a UiFixture, sends taps, keys or pointer moves to the UI, and steps the host so that the
 * input is handled. Listeners collect what the widgets report, so the order and the number of
 * events are checked along with the final state.
 */
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Ui;

public sealed class InteractionTests
{
    [Theory]
    [InlineData(true, true, 1)]    // plain group: clicks go through to the button
    [InlineData(false, true, 0)]   // not interactable: the button sees the tap but does nothing
    [InlineData(true, false, 0)]   // not blocking hits: the tap falls to what lies beneath
    public void A_group_can_switch_off_interaction_or_hits_of_its_subtree(bool interactable, bool blocksHits, int clicks)
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", new(960, 540), new(600, 400));
        var group = panel.AddComponent<UiGroup>();
        group.Interactable = interactable;
        group.BlocksHits = blocksHits;
        // Made as a child of the panel, which is what places it under the group's settings.
        var button = ui.ImageBox("button", new(960, 540), new(200, 80), panel).SceneObject.AddComponent<Button>();
        var count = 0;
        button.Clicked.AddListener(() => count++);

        ui.Engine.Ui.Tap(new(960, 540));
        ui.Host.Step();
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_group_alpha_fades_the_colours_the_renderer_draws()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", new(960, 540), new(600, 400));
        panel.AddComponent<UiGroup>().Alpha = 0.5f;
        var image = ui.ImageBox("img", new(960, 540), new(100, 100), panel);
        image.Color = Rgba.White.WithAlpha(0.8f);
        // Group and image alpha multiply: 0.5 * 0.8 = 0.4. The factor shows in DrawColor, the
        // colour to look at when checking what ends up on screen.
        Assert.Equal(0.4f, image.DrawColor.A, 4);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_tab_cycles_through_usable_fields()
    {
        using var ui = new UiFixture();
        var toggle = ui.ImageBox("t", new(100, 100), new(50, 50)).SceneObject.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.ValueChanged.AddListener(changes.Add);
        ui.Engine.Ui.Tap(new(100, 100));
        // Two taps before a single step must both count, in order, and not merge into one: the
        // toggle starts off, goes on and then off again.
        ui.Engine.Ui.Tap(new(100, 100));
        ui.Host.Step();
        Assert.Equal([true, false], changes);

        ui.ImageBox("a", new(500, 100), new(200, 50)).SceneObject.AddComponent<InputField>();
        var disabled = ui.ImageBox("b", new(500, 200), new(200, 50)).SceneObject.AddComponent<InputField>();
        disabled.Interactable = false;
        ui.ImageBox("c", new(500, 300), new(200, 50)).SceneObject.AddComponent<InputField>();
        var focused = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            // The first Tab, with no field focused yet, picks "a". The next skips "b", which is
            // not interactable, and the third wraps from "c" back to "a".
            ui.Engine.Ui.KeyDown(Key.Tab);
            ui.Host.Step();
            focused.Add(ui.Engine.Ui.Focused?.Name);
        }
        Assert.Equal(["a", "c", "a"], focused);
    }

    [Fact]
    public void Lowering_the_character_limit_cuts_the_text_and_hiding_a_field_ends_its_edit()
    {
        using var ui = new UiFixture();
        var field = ui.ImageBox("f", new(500, 100), new(200, 50)).SceneObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.EditEnded.AddListener(ended.Add);
        field.Text = "abcdefgh";
        // The limit applies to text already in the field, not only to later typing: eight
        // characters become the first five.
        field.CharacterLimit = 5;
        Assert.Equal("abcde", field.Text);

        field.Focus();
        // Hiding takes the focus away at once, without a step. The edit ends exactly once and
        // reports the shortened text, and neither setting Text nor the limit has raised the event
        // before.
        field.SceneObject.SetActive(false);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Engine.Ui.Focused);
        Assert.Equal(["abcde"], ended);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_it_and_the_button_pressed_at_the_start_is_not_clicked()
    {
        using var ui = new UiFixture();
        var view = ui.ImageBox("view", new(960, 540), new(400, 300)).SceneObject;
        var scroll = view.AddComponent<ScrollView>();
        var content = ui.Engine.CreateObject("content", view).AddComponent<RectPlacement>();
        // Anchored along the top edge with its pivot there, so the content hangs down from the top
        // of the view. At 1000 high in a view of 300 it has ample room to scroll.
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        scroll.Content = content;
        var button = ui.ImageBox("row", new(960, 540), new(300, 80), content.SceneObject).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.Engine.Ui.PointerDown(new(960, 540));
        ui.Engine.Ui.PointerMove(new(960, 500));
        ui.Engine.Ui.PointerMove(new(960, 420));
        // The row spans 500 to 580 and moves up with the content by 120 to 380 to 460, so the
        // release at 420 is still over it. It is the drag that must rule out the click, not the
        // place of the release.
        ui.Engine.Ui.PointerUp(new(960, 420));
        ui.Host.Step();

        // The whole way from 540 to 420 counts, including the first move of 40, with nothing lost
        // to the start of the drag.
        Assert.Equal(120, scroll.ScrollOffset, 3);
        Assert.Equal(0, clicks);
    }
}
