/*
 * Checks which UI object lies under a canvas point, and how taps, hover, presses and releases
 * reach widgets through it. Boxes are given by centre and size in canvas units on a 1920 by 1080
 * area. Some tests ask HitTest directly; the others send pointer input and then step the host
 * before they look at clicks or states. The last theory compares HitTest with the objects' own
 * transforms over a whole grid of points.
 */
using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Ui;

public sealed class HitTestTests
{
    [Theory]
    [InlineData(100, 100, "top")]      // inside both: the later sibling is drawn on top
    [InlineData(60, 60, "bottom")]     // only inside the first
    [InlineData(145, 145, "top")]
    [InlineData(500, 500, null)]       // nothing there
    public void The_top_most_drawn_object_takes_the_hit(float x, float y, string? expected)
    {
        using var ui = new UiFixture();
        ui.ImageBox("bottom", new(80, 80), new(80, 80));
        ui.ImageBox("top", new(120, 120), new(60, 60));
        Assert.Equal(expected, ui.Engine.Ui.HitTest(new(x, y))?.Name);
    }

    [Fact]
    public void An_overlay_on_a_higher_canvas_takes_the_taps_beneath_it_until_hidden()
    {
        using var ui = new UiFixture();
        var button = ui.ImageBox("button", new(960, 540), new(200, 80)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        var overlayCanvas = ui.AddCanvas("overlay", sortOrder: 10);
        var blocker = ui.Box("blocker", new(960, 540), new(1920, 1080), overlayCanvas.SceneObject);
        // Being half transparent does not matter: the image still takes the hit over the full
        // canvas.
        blocker.AddComponent<Image>().Color = Rgba.Black.WithAlpha(0.5f);

        ui.Engine.Ui.Tap(new(960, 540));
        // Stepping before the overlay is hidden makes sure the first tap is dealt with while the
        // overlay still covers the button.
        ui.Host.Step();
        Assert.Equal(0, clicks);

        overlayCanvas.SceneObject.SetActive(false);
        ui.Engine.Ui.Tap(new(960, 540));
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Objects_that_opt_out_let_hits_through_and_labels_pass_hits_to_their_button()
    {
        using var ui = new UiFixture();
        ui.ImageBox("back", new(300, 300), new(200, 200));
        var glass = ui.ImageBox("glass", new(300, 300), new(200, 200));
        // Both images fill the same square and glass is the later sibling, so without this it
        // would take the hit.
        glass.HitTestTarget = false;
        Assert.Equal("back", ui.Engine.Ui.HitTest(new(300, 300))?.Name);

        var button = ui.ImageBox("button", new(900, 300), new(200, 80)).SceneObject.AddComponent<Button>();
        var label = ui.Box("label", new(900, 300), new(200, 80), button.SceneObject).AddComponent<TextLabel>();
        // The label covers the whole button and is now the object hit, so the click only counts if
        // it is passed up to the parent.
        label.HitTestTarget = true;
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Engine.Ui.Tap(new(900, 300));
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_rotated_object_is_hit_by_its_turned_shape()
    {
        using var ui = new UiFixture();
        var bar = ui.ImageBox("bar", new(960, 540), new(400, 20));
        // Unturned, the bar spans x 760 to 1160 and y 530 to 550. Turned by 90 degrees it spans x
        // 950 to 970 and y 340 to 740, so this point drops out and (960, 700) comes in.
        Assert.NotNull(ui.Engine.Ui.HitTest(new(1100, 540)));
        bar.SceneObject.LocalRotation = 90;
        Assert.Null(ui.Engine.Ui.HitTest(new(1100, 540)));
        Assert.NotNull(ui.Engine.Ui.HitTest(new(960, 700)));
    }

    [Fact]
    public void Buttons_report_hover_and_press_state_and_do_nothing_when_not_interactable()
    {
        using var ui = new UiFixture();
        var button = ui.ImageBox("b", new(500, 500), new(100, 100)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.Engine.Ui.PointerMove(new(500, 500));
        ui.Host.Step();
        Assert.Equal(WidgetState.Hovered, button.State);
        ui.Engine.Ui.PointerDown(new(500, 500));
        ui.Host.Step();
        Assert.Equal(WidgetState.Pressed, button.State);
        // The release happens over the button and counts as the click. Only the move after it
        // takes the hover away, which leaves the state Normal.
        ui.Engine.Ui.PointerUp(new(500, 500));
        ui.Engine.Ui.PointerMove(new(10, 10));
        ui.Host.Step();
        Assert.Equal(WidgetState.Normal, button.State);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // Checked without a step in between: the state follows Interactable at once.
        Assert.Equal(WidgetState.Disabled, button.State);
        ui.Engine.Ui.Tap(new(500, 500));
        ui.Host.Step();
        // With the listeners gone, the later Click on the enabled button cannot raise the count,
        // so the final 1 shows both that the tap on the disabled button did nothing and that
        // removal worked.
        button.Clicked.RemoveAllListeners();
        button.Interactable = true;
        button.Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Handles only the release and no press, to show that an object is remembered as pressed
    /// without a press handler.
    /// </summary>
    private sealed class Spot : Roulette.Engine.Core.Component, IPointerUpHandler
    {
        public int Releases;
        public void OnPointerUp(PointerEvent e) => Releases++;
    }

    [Fact]
    public void The_release_reaches_the_pressed_object_even_off_it_and_without_a_press_handler()
    {
        using var ui = new UiFixture();
        var spot = ui.ImageBox("spot", new(400, 400), new(60, 60)).SceneObject.AddComponent<Spot>();
        ui.Engine.Ui.PointerDown(new(400, 400));
        ui.Engine.Ui.PointerUp(new(900, 900));
        ui.Engine.Ui.PointerDown(new(900, 900)); // pressed elsewhere: not this spot's release
        // This release lands on the spot, but the press began elsewhere, so the count stays at 1.
        ui.Engine.Ui.PointerUp(new(400, 400));
        ui.Host.Step();
        Assert.Equal(1, spot.Releases);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click()
    {
        using var ui = new UiFixture();
        var button = ui.ImageBox("b", new(500, 500), new(100, 100)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Engine.Ui.PointerDown(new(500, 500));
        // The button spans 450 to 550, so both the move and the release at 800 lie outside it.
        ui.Engine.Ui.PointerMove(new(800, 800));
        ui.Engine.Ui.PointerUp(new(800, 800));
        ui.Host.Step();
        Assert.Equal(0, clicks);
    }

    [Theory]
    // Parent rotation, scale, pivot and anchors: the hit-test, which hands each level's point down to its children,
    // must find exactly what the objects' own transforms say is under each point of a grid over the canvas.
    [InlineData(0f, 1f, 0.5f, false)]
    [InlineData(30f, 1f, 0.5f, false)]
    [InlineData(0f, 1.5f, 0.2f, true)]
    [InlineData(-45f, 0.75f, 0.8f, true)]
    public void Nested_turned_scaled_and_anchored_objects_are_hit_where_their_transforms_put_them(float rotation, float scale, float pivot, bool stretch)
    {
        using var ui = new UiFixture();
        var panel = ui.ImageBox("panel", new(900, 500), new(700, 500));
        panel.SceneObject.LocalRotation = rotation;
        panel.SceneObject.LocalScale = new(scale, scale);
        var rect = panel.SceneObject.GetComponent<RectPlacement>()!;
        // An off-centre pivot moves the point about which the panel turns and scales, so a
        // hit-test that assumed the centre would miss here.
        rect.Pivot = new(pivot, 1 - pivot);
        // Has no image and so is never an expected hit itself. It only adds a further level of
        // rotation and offset between panel and leaf.
        var inner = ui.Engine.CreateObject("inner", panel.SceneObject);
        var innerRect = inner.AddComponent<RectPlacement>();
        if (stretch) innerRect.Stretch();
        innerRect.SizeDelta = stretch ? new(-200, -150) : new(300, 200);
        innerRect.AnchoredPosition = new(40, -30);
        inner.LocalRotation = 20;
        var leaf = ui.Engine.CreateObject("leaf", inner);
        var leafRect = leaf.AddComponent<RectPlacement>();
        leafRect.SetAnchors(new(1, 0));
        leafRect.SizeDelta = new(120, 90);
        leaf.AddComponent<Image>();

        var images = new[] { leaf, panel.SceneObject };   // top-most first
        for (var x = 0; x <= 1920; x += 40)
        {
            for (var y = 0; y <= 1080; y += 40)
            {
                var world = CanvasSpace.CanvasToWorld(new(x, y));
                // The first match wins, so the array order stands in for drawing order: the leaf
                // is drawn over the panel. Null means neither contains the point.
                var expected = images.FirstOrDefault(o => o.GetComponent<RectPlacement>()!.ContainsWorld(world));
                Assert.Equal(expected?.Name, ui.Engine.Ui.HitTest(new(x, y))?.Name);
            }
        }
        // Guards the loop above: if the leaf lay under no grid point, the comparison would pass
        // without ever testing the nested case.
        Assert.Contains(Enumerable.Range(0, 48).SelectMany(i => Enumerable.Range(0, 27).Select(j => (i * 40, j * 40))),
            p => ui.Engine.Ui.HitTest(new(p.Item1, p.Item2))?.Name == "leaf");
    }
}
