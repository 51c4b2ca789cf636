/*
 * Builds a small canvas in a headless host and checks which mouse cursor CursorShape.For picks for
 * the object under the pointer. Each case builds its own scene, sets whether the button and field
 * are interactable, and looks the hovered object up by its path.
 */
using MouseCursor = Raylib_cs.MouseCursor;
using Roulette.Desktop.Input;
using Roulette.Engine.Hosting;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class CursorShapeTests
{
    [Theory]
    [InlineData("button", true, MouseCursor.PointingHand)]
    [InlineData("button/label", true, MouseCursor.PointingHand)]   // a label on a button shows the button's hand
    [InlineData("button", false, MouseCursor.Default)]             // not interactable: nothing to press
    [InlineData("field", true, MouseCursor.IBeam)]
    [InlineData("field", false, MouseCursor.Default)]
    [InlineData("picture", true, MouseCursor.Default)]
    [InlineData(null, true, MouseCursor.Default)]
    public void The_cursor_shows_what_the_pointer_is_over(string? hovered, bool usable, MouseCursor expected)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var button = engine.CreateObject("button", canvas.SceneObject);
        button.AddComponent<Image>();
        button.AddComponent<Button>().Interactable = usable;
        // The label has no Button of its own, so the hand expected for "button/label" has to come
        // from its parent.
        engine.CreateObject("label", button).AddComponent<TextLabel>();
        var field = engine.CreateObject("field", canvas.SceneObject);
        field.AddComponent<Image>();
        field.AddComponent<InputField>().Interactable = usable;
        engine.CreateObject("picture", canvas.SceneObject).AddComponent<Image>();
        // The path is relative to the canvas; a null one stands for a pointer over nothing and
        // passes null on.
        Assert.Equal(expected, CursorShape.For(hovered is null ? null : canvas.SceneObject.Find(hovered)));
    }
}
