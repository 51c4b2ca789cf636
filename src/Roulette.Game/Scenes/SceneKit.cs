using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Rendering;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// Small builders for scene layouts on the 1920 x 1080 canvas. Positions are the centre of the object
/// relative to its parent's centre, y up; sizes in canvas units.
/// </summary>
internal static class SceneKit
{
    public static readonly Rgba Ink = Rgba.FromBytes(245, 240, 225);
    public static readonly Rgba Gold = Rgba.FromBytes(240, 196, 70);
    public static readonly Rgba Felt = Rgba.FromBytes(14, 82, 52);
    public static readonly Rgba Dim = new(0, 0, 0, 0.65f);
    public static readonly Rgba DarkInk = Rgba.FromBytes(40, 26, 8);

    /// <summary>The scene's camera and its full-screen canvas with the backdrop.</summary>
    public static SceneObject Screen(Scene scene, string name = "Canvas")
    {
        scene.CreateObject("Main Camera").AddComponent<CameraView>().Background = Felt;
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>();
        Image(root, "Background", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Rgba.White, "ui/background")
            .HitTestTarget = false;
        return root;
    }

    public static RectPlacement Place(SceneObject obj, float x, float y, float width, float height)
    {
        var rect = obj.GetComponent<RectPlacement>() ?? obj.AddComponent<RectPlacement>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public static SceneObject Empty(SceneObject parent, string name, float x = 0, float y = 0, float width = 1920, float height = 1080)
    {
        var obj = parent.Engine.CreateObject(name, parent);
        Place(obj, x, y, width, height);
        return obj;
    }

    public static Image Image(SceneObject parent, string name, float x, float y, float width, float height, Rgba color, string? sprite = null)
    {
        var obj = Empty(parent, name, x, y, width, height);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite is null ? null : Art.Sprite(parent.Engine, sprite);
        return image;
    }

    /// <summary>A panel that takes the taps beneath it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float width, float height, Rgba? color = null, string? sprite = "ui/panel") =>
        Image(parent, name, x, y, width, height, color ?? Rgba.White, sprite).SceneObject;

    public static TextLabel Label(SceneObject parent, string name, string text, float x, float y, float width, float height,
        float size = 40, Rgba? color = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var obj = Empty(parent, name, x, y, width, height);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Ink;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>A button; a primary one (the main action of its screen) is gold with dark text, the others red.</summary>
    public static Button Button(SceneObject parent, string name, string text, float x, float y, float width = 520, float height = 110,
        bool primary = false, string? sprite = null)
    {
        var image = Image(parent, name, x, y, width, height, Rgba.White, sprite ?? (primary ? "ui/button_primary" : "ui/button"));
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (text.Length > 0)
            Label(image.SceneObject, "Text", text, 0, 0, width - 24, height - 12, size: 40, bold: true, color: primary ? DarkInk : Ink);
        return button;
    }

    public static InputField Input(SceneObject parent, string name, string placeholder, float x, float y, bool password = false,
        InputContentType contentType = InputContentType.Standard, float width = 760, float height = 96)
    {
        var image = Image(parent, name, x, y, width, height, Rgba.White, "ui/input");
        var field = image.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.ContentType = password ? InputContentType.Password : contentType;
        field.Placeholder = placeholder;
        field.CharacterLimit = 128;
        // The field art is light: dark ink.
        field.TextComponent = Label(image.SceneObject, "Text", "", 0, 0, width - 40, height - 16, size: 38,
            color: DarkInk, alignment: TextAlignment.MiddleLeft);
        return field;
    }

    /// <summary>
    /// A notice: a dimmed screen that takes the taps beneath it, with a message and an OK button; it also
    /// hides itself after a few seconds. The returned object is the one shown and hidden.
    /// </summary>
    /// <summary>Return presses <paramref name="submit"/> and Escape <paramref name="close"/> while the panel is the top-most one shown.</summary>
    public static PanelKeys Keys(SceneObject panel, Button? submit, Button? close)
    {
        var keys = panel.AddComponent<PanelKeys>();
        keys.SubmitButton = submit;
        keys.CloseButton = close;
        return keys;
    }

    public static SceneObject Notice(SceneObject parent, string name, string message)
    {
        var notice = Image(parent, name, 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(notice, "Box", 0, 0, 900, 360);
        Label(box, "Message", message, 0, 40, 820, 200, size: 42);
        var close = Button(box, "CloseButton", "OK", 0, -110, 260, 90, primary: true);
        close.Clicked.AddListener(() => notice.SetActive(false));
        Keys(notice, close, close);
        var auto = notice.AddComponent<AutoDisable>();
        auto.HidesAfterDelay = true;
        auto.DisableTime = 4f;
        notice.SetActive(false);
        return notice;
    }
}
