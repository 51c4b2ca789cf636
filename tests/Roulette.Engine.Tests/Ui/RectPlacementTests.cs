/*
 * Pins how RectPlacement turns anchors, pivot, size and position into a rectangle on a 1920 by
 * 1080 canvas. Each test builds a small tree through UiFixture, sets the placement and reads the
 * outcome from Resolve. Anchors and offsets count upwards from the bottom, while canvas rectangles
 * count downwards from the top, so vertical signs flip between the input and the expected value.
 */
using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Ui;

public sealed class RectPlacementTests
{
    /// <summary>
    /// The bottom-right row traced: its anchor is (1920, 1080) on the canvas, the offset (-10, 10)
    /// moves the pivot left and up to (1910, 1070), and since the pivot is that same corner, the
    /// 100 by 50 box starts at (1810, 1020).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, CanvasRect> Cases => new()
    {
        // anchors min, max, anchored position, size delta, pivot -> rectangle on the canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(0.5f, 0.5f), new(860, 490, 200, 100) },
        { new(0, 1), new(0, 1), new(10, -20), new(200, 100), new(0, 1), new(10, 20, 200, 100) },           // top-left corner
        { new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new(1, 0), new(1810, 1020, 100, 50) },         // bottom-right corner
        { Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -40), new(0.5f, 0.5f), new(20, 20, 1880, 1040) }, // stretched with a margin
        { new(0, 0), new(1, 0), new(0, 50), new(0, 100), new(0.5f, 0.5f), new(0, 980, 1920, 100) },        // bottom bar
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_position_and_size_resolve_to_the_canvas_rectangle(Vector2 min, Vector2 max, Vector2 pos, Vector2 size, Vector2 pivot, CanvasRect expected)
    {
        using var ui = new UiFixture();
        var rect = ui.Engine.CreateObject("r", ui.Canvas.SceneObject).AddComponent<RectPlacement>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = pos;

        var bounds = rect.Resolve().Bounds;
        Assert.Equal(expected.X, bounds.X, 3);
        Assert.Equal(expected.Y, bounds.Y, 3);
        Assert.Equal(expected.Width, bounds.Width, 3);
        Assert.Equal(expected.Height, bounds.Height, 3);
    }

    [Fact]
    public void Nested_rectangles_follow_parent_scale_and_rotation_and_world_moves_keep_anchors()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", new(960, 540), new(400, 400));
        panel.LocalScale = new Vector2(2, 2);
        panel.LocalRotation = 90;
        var child = ui.Box("child", new(960, 540), new(50, 50), panel);
        child.GetComponent<RectPlacement>()!.AnchoredPosition = new Vector2(100, 0);

        var r = child.GetComponent<RectPlacement>()!.Resolve();
        Assert.Equal(100, r.Bounds.Width, 3);         // scaled by the parent
        Assert.Equal(960, r.Pivot.X, 3);              // (100, 0) turned by 90 degrees and doubled: 200 up
        Assert.Equal(340, r.Pivot.Y, 3);
        Assert.Equal(-90, r.Rotation, 3);             // clockwise on screen is negative of the world turn

        // World (0, 0) is the canvas centre, where the panel sits, so the move has to come back as
        // a zero offset in the panel's turned and doubled space.
        child.Position = new Vector2(0, 0);
        Assert.Equal(Vector2.Zero, child.GetComponent<RectPlacement>()!.AnchoredPosition);
    }
}
