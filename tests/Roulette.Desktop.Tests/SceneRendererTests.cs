/*
 * Tests SceneRenderer by building small scenes in a headless engine and reading back the calls it
 * makes on a RecordingTarget. A test creates objects through Canvas, Picture or
 * ShowcaseScene.Node, sets their state, and calls Draw, which steps the engine before rendering.
 * Expected rectangles are in canvas pixels, with the origin at the top left and y growing
 * downwards. The pointer tests send input through Engine.Ui between draws, so that drawing and hit
 * testing are checked against the same coordinates.
 */
using System.Numerics;
using Roulette.Desktop.Demo;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class SceneRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameEngine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the scene object, not the component, because the other helpers need it as a parent.
    /// </summary>
    private SceneObject Canvas(int sortOrder = 0)
    {
        var canvas = Engine.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas.SceneObject;
    }

    /// <summary>
    /// x and y give the top left corner, relative to the parent. A null sprite leaves the image
    /// without a picture, while a path that the textures don't know still sets a sprite.
    /// </summary>
    private static Image Picture(SceneObject parent, string name, string? sprite, Rgba color, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var image = ShowcaseScene.Node(parent, name, x, y, w, h).AddComponent<Image>();
        image.Sprite = sprite is null ? null : new Sprite(sprite, 64, 64);
        image.Color = color;
        return image;
    }

    private RecordingTarget Draw(ISpriteTextures? textures = null, double caretClock = 0)
    {
        // The step comes first so that changes made since the last draw take effect before the
        // frame is recorded.
        _host.Step();
        // A new target and a new renderer per call mean the result holds exactly one frame, so a
        // test can draw repeatedly and compare.
        var target = new RecordingTarget();
        new SceneRenderer(textures ?? new FakeTextures("a", "b", "c", "d")) { CaretClock = caretClock }.Draw(Engine, target);
        return target;
    }

    [Fact]
    public void Objects_are_drawn_parent_first_siblings_in_order_and_canvases_by_sort_order()
    {
        // The canvas that must be drawn last is created first, so drawing in order of creation
        // would fail the test.
        var top = Canvas(sortOrder: 5);
        var bottom = Canvas(sortOrder: 0);
        var parent = Picture(bottom, "parent", "a", Rgba.White).SceneObject;
        Picture(parent, "child", "b", Rgba.White);
        Picture(bottom, "sibling", "c", Rgba.White);
        Picture(top, "overlay", "d", Rgba.White);

        var drawn = Draw().Calls.Select(c => c.What).ToList();

        Assert.Equal(["a", "b", "c", "d"], drawn);
    }

    [Fact]
    public void An_image_without_a_picture_is_a_plain_shape_in_its_colour_and_hidden_objects_are_skipped()
    {
        var canvas = Canvas();
        var red = new Rgba(0.8f, 0.1f, 0.1f);
        Picture(canvas, "missing art", "no/such/picture", red, 100, 200, 300, 50);
        Picture(canvas, "hidden", "a", Rgba.White).SceneObject.SetActive(false);

        // A single call proves two things at once: the missing picture still draws something, and
        // the inactive object draws nothing.
        var call = Assert.Single(Draw().Calls);

        Assert.Equal("rect", call.Kind);
        Assert.Equal(red, call.Color);
        Assert.Equal(new CanvasRect(100, 200, 300, 50), call.Rect);
    }

    /// <summary>
    /// The source is in fractions of the picture. A horizontal fill keeps the left part; a vertical
    /// one keeps the bottom, so half starts at y 0.5.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0.25f, 0, 0, 0.25f, 1)]
    [InlineData(ImageFillMethod.Vertical, 0.5f, 0, 0.5f, 1, 0.5f)]
    public void A_filled_image_draws_only_its_share_of_the_picture(ImageFillMethod method, float amount, float sx, float sy, float sw, float sh)
    {
        var image = Picture(Canvas(), "bar", "a", Rgba.White, 0, 0, 400, 200);
        image.UseFill = true;
        image.FillMethod = method;
        image.FillAmount = amount;

        var call = Assert.Single(Draw().Calls);

        Assert.Equal(new CanvasRect(sx, sy, sw, sh), call.Source);
        // The drawn area must shrink with the source, or the picture would be stretched: a quarter
        // of 400 by 200 is 20000 square pixels.
        Assert.Equal(400 * sw * 200 * sh, call.Rect.Width * call.Rect.Height, 3);
    }

    [Fact]
    public void A_radial_fill_draws_a_fan_of_the_picture_and_an_empty_one_nothing()
    {
        var image = Picture(Canvas(), "clock", "a", Rgba.White, 0, 0, 100, 100);
        image.UseFill = true;
        image.FillMethod = ImageFillMethod.Radial360;
        image.FillAmount = 0.5f;
        var target = Draw();

        Assert.Equal("triangles:a", Assert.Single(target.Calls).Kind + ":" + Assert.Single(target.Calls).What);
        Assert.All(target.Triangles, v => Assert.True(v.Position.X >= 50 - 0.01f, "half a turn from the top covers the right half"));

        // With an amount of 0 no call may be made, not even one with an empty list of triangles.
        image.FillAmount = 0;
        Assert.Empty(Draw().Calls);
    }

    [Fact]
    public void A_password_field_shows_only_mask_characters_and_a_caret_while_focused()
    {
        var field = ShowcaseScene.Node(Canvas(), "pass", 100, 100, 400, 80).AddComponent<InputField>();
        field.ContentType = InputContentType.Password;
        // Focus comes before the typing, since TextInput names no field and the text goes to the
        // one in focus.
        field.Focus();
        Engine.Ui.TextInput("hunter2");

        // The caret shows during the first half of each second of the clock, so 0.25 has it on and
        // 0.75 has it off.
        var calls = Draw(caretClock: 0.25).Calls;

        Assert.DoesNotContain(calls, c => c.What.Contains("hunter", StringComparison.Ordinal));
        var text = Assert.Single(calls, c => c.Kind == "text");
        Assert.Equal("*******", text.What);
        var caret = Assert.Single(calls, c => c.Kind == "rect");
        // The caret stands where the masked text ends, as measured by the target, with 1.5 pixels
        // of leeway.
        Assert.Equal(text.Rect.Right, caret.Rect.X, 0.5f + 1);

        // In the second half of each second the caret is off.
        Assert.DoesNotContain(Draw(caretClock: 0.75).Calls, c => c.Kind == "rect");
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_faded()
    {
        var field = ShowcaseScene.Node(Canvas(), "name", 0, 0, 400, 80).AddComponent<InputField>();
        field.Placeholder = "Your name";

        var text = Assert.Single(Draw().Calls, c => c.Kind == "text");

        Assert.Equal("Your name", text.What);
        Assert.True(text.Color.A < 1);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_the_clip_ends_with_it()
    {
        var canvas = Canvas();
        var view = Picture(canvas, "view", "a", Rgba.White, 0, 0, 300, 200).SceneObject;
        view.AddComponent<ScrollView>();
        Picture(view, "row", "b", Rgba.White, 0, 0, 300, 100);
        Picture(canvas, "after", "c", Rgba.White);

        // The view's own picture comes before the clip, so only its children are cut off. The
        // sibling after it must follow the unclip, or it would be cut as well.
        var kinds = Draw().Calls.Select(c => c.Kind + ":" + c.What).ToList();

        Assert.Equal(["texture:a", "clip:", "texture:b", "unclip:", "texture:c"], kinds);
    }

    [Fact]
    public void A_slider_draws_track_fill_and_handle_at_its_value()
    {
        var slider = ShowcaseScene.Node(Canvas(), "slider", 100, 100, 400, 40).AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.Value = 2.5f;

        var calls = Draw(new FakeTextures("ui/slider_track", "ui/slider_fill", "ui/slider_handle")).Calls;

        Assert.Equal(["ui/slider_track", "ui/slider_fill", "ui/slider_handle"], calls.Select(c => c.What));
        // A value of 2.5 out of 10 fills a quarter of the 400 pixel track, which is 100. The track
        // starts at x 100, so the handle is centred at 200.
        Assert.Equal(100, calls[1].Rect.Width, 3);
        Assert.Equal(200, calls[2].Rect.Center.X, 3);
    }

    [Fact]
    public void Labels_wrap_to_their_width_and_keep_their_alignment()
    {
        var label = ShowcaseScene.Node(Canvas(), "label", 0, 0, 100, 200).AddComponent<TextLabel>();
        label.Text = "one two three four";
        label.FontSize = 20; // ten pixels a character with the recording target
        label.Alignment = TextAlignment.UpperRight;

        var lines = Draw().Calls.Where(c => c.Kind == "text").ToList();

        // 100 pixels hold ten characters. "one two three" would need thirteen, while "three four"
        // needs exactly ten and so still fits.
        Assert.Equal(["one two", "three four"], lines.Select(l => l.What));
        // Bold takes 12 pixels a character, so "three four" would need 120 and is split. The
        // earlier lines were already copied to a list and stay as they were.
        label.Bold = true; // wider letters: the same width holds fewer words
        Assert.Equal(["one two", "three", "four"], Draw().Calls.Where(c => c.Kind == "bold").Select(l => l.What));
        Assert.All(lines, l => Assert.Equal(100, l.Rect.Right, 3));
        Assert.True(lines[1].Rect.Y > lines[0].Rect.Y);
    }

    // A notice that shrinks its box to nothing once shown must take its words with it, not leave them over the table.
    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(0.5f, 20f)]
    [InlineData(0f, 0f)]
    public void A_label_scales_with_its_parent(float scale, float drawnSize)
    {
        var box = ShowcaseScene.Node(Canvas(), "box", 860, 500, 400, 200);
        box.LocalScale = new Vector2(scale, scale);
        var label = ShowcaseScene.Node(box, "headline", 0, 0, 400, 100).AddComponent<TextLabel>();
        label.Text = "YOU LOSE";
        label.FontSize = 40;

        var texts = Draw().Calls.Where(c => c.Kind == "text").ToList();

        // At scale 0 there must be no text call at all; a call with a size of 0 would fail here.
        if (drawnSize == 0)
            Assert.Empty(texts);
        else
            Assert.Equal(drawnSize, Assert.Single(texts).Rect.Height, 3);
    }

    [Fact]
    public void A_turned_label_turns_about_its_pivot_and_replays_the_same()
    {
        var obj = ShowcaseScene.Node(Canvas(), "label", 860, 500, 200, 80);
        obj.LocalRotation = -30; // counter-clockwise negative: a clockwise turn on screen
        var label = obj.AddComponent<TextLabel>();
        label.Text = "17";
        var target = Draw();

        var turn = Assert.Single(target.TextTurns);
        Assert.Equal(30, turn.Rotation, 3);
        // The pivot is the middle of the label in canvas pixels: 860 + 200 / 2 and 500 + 80 / 2.
        Assert.Equal(new Vector2(960, 540), turn.Pivot);

        // Through the recorded frame the turn and its point come out the same.
        var buffer = new CommandBuffer(new RecordingTarget().MeasureText);
        // The buffer records commands instead of drawing, so it is lent the recording target's
        // measuring method to give the renderer the same text widths.
        new SceneRenderer(new FakeTextures()).Draw(Engine, buffer);
        var replayed = new RecordingTarget();
        CommandBuffer.Replay(buffer.Commands, replayed);
        Assert.Equal(30, replayed.TextTurns[0].Rotation, 3);
        Assert.Equal(960, replayed.TextTurns[0].Pivot.X, 3);
        Assert.Equal(540, replayed.TextTurns[0].Pivot.Y, 3);
    }

    [Fact]
    public void A_pointer_tap_on_a_drawn_button_reaches_its_click_handler()
    {
        // The renderer and the input share the canvas coordinates: what is drawn at a point is what a tap there hits.
        var button = Picture(Canvas(), "button", "a", Rgba.White, 800, 500, 200, 80).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        var drawn = Assert.Single(Draw().Calls);

        // Taps the centre of the rectangle that was recorded, not a point worked out from the
        // scene, so a shift between drawing and hit testing would lose the click.
        Engine.Ui.Tap(drawn.Rect.Center);
        _host.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_grows_under_the_pointer_and_sinks_while_pressed()
    {
        Picture(Canvas(), "button", "a", Rgba.White, 800, 500, 200, 100).SceneObject.AddComponent<Button>();
        // The resting size is taken before the pointer arrives, as the later sizes are compared
        // with it.
        var rest = Assert.Single(Draw().Calls).Rect;

        Engine.Ui.PointerMove(rest.Center);
        var hovered = Assert.Single(Draw().Calls).Rect;
        // No release follows, so the button is still held down when the next frame is drawn.
        Engine.Ui.PointerDown(rest.Center);
        var pressed = Assert.Single(Draw().Calls).Rect;

        Assert.True(hovered.Width > rest.Width && hovered.Height > rest.Height);
        Assert.True(pressed.Width < rest.Width && pressed.Height < rest.Height);
        // The button must scale about its centre, or it would slide under the pointer as it
        // changes size.
        Assert.Equal(rest.Center, pressed.Center);
    }

    [Fact]
    public void The_showcase_scene_builds_and_draws_hundreds_of_objects()
    {
        // No picture is known here, so the scene has to build and draw with plain shapes alone.
        var textures = new FakeTextures();
        // The scene must be registered before Load can find it by name.
        ShowcaseScene.Register(Engine.Scenes, textures);
        Engine.Scenes.Load(ShowcaseScene.Name);
        _host.RunFrames(3);
        var renderer = new SceneRenderer(textures);

        renderer.Draw(Engine, new RecordingTarget());

        // ObjectsDrawn is read from the renderer after Draw, and the lower bound leaves room for
        // the scene to change.
        Assert.True(renderer.ObjectsDrawn > 200, $"only {renderer.ObjectsDrawn} objects drawn");
    }
}
