using System.Text.Json;
using Raylib_cs;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Window;

/// <summary>
/// Writes what the window shows when asked by the screenshot-dir setting: on the first frame of every scene
/// (however briefly it is shown), and whenever the set of buttons that can be pressed changes and then stays
/// the same for a moment (or a field's shown text or focus changes), a PNG of the window, JSON lists of those
/// buttons and of the input fields with their window rectangles, and a line in scenes.log. The window test reads these
/// to find where to click and what was drawn.
/// </summary>
public sealed class SceneCapture(string directory, int settleFrames = 20)
{
    private string? _scene;
    private string? _signature;
    private int _framesStable;
    private int _index;

    public string Directory { get; } = directory;

    /// <summary>Call after the frame was drawn (before it is presented).</summary>
    public void AfterDraw(GameEngine engine, Letterbox box)
    {
        var name = engine.Scenes.ActiveScene?.Name;
        var first = false;
        if (name != _scene)
        {
            _scene = name;
            first = name is not null;
            if (first) File.AppendAllText(Path.Combine(Directory, "scenes.log"), "scene " + name + Environment.NewLine);
        }
        if (name is null) return;
        var buttons = Buttons(engine, box);
        var fields = Fields(engine, box);
        var signature = Signature(name, buttons, fields);
        if (signature != _signature)
        {
            _signature = signature;
            _framesStable = 0;
        }
        if (++_framesStable != settleFrames && !first) return;
        Write(name, buttons, fields);
    }

    private void Write(string name, List<ButtonSpot> buttons, List<FieldSpot> fields)
    {
        var stem = Path.Combine(Directory, $"{_index++:00}-{Safe(name)}");
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, stem + ".png");
        Raylib.UnloadImage(image);
        File.WriteAllText(stem + ".buttons.json", JsonSerializer.Serialize(buttons));
        File.WriteAllText(stem + ".fields.json", JsonSerializer.Serialize(fields));
        File.AppendAllText(Path.Combine(Directory, "scenes.log"), $"captured {name} {stem}.png" + Environment.NewLine);
    }

    /// <summary>The name the start-up screen's capture is listed under in scenes.log (it is no scene).</summary>
    public const string StartupName = "Startup";

    /// <summary>Writes the start-up screen as drawn (call before it is presented), once, listed as <see cref="StartupName"/>.</summary>
    public void CaptureStartup()
    {
        if (_startupCaptured) return;
        _startupCaptured = true;
        Write(StartupName, [], []);
    }

    private bool _startupCaptured;

    /// <summary>
    /// True when the next frame must be drawn for a capture: a new scene, a change of what can be pressed, or a
    /// change still settling. A window resting on an unchanged picture asks this before it skips a frame.
    /// </summary>
    public bool NeedsFrame(GameEngine engine, Letterbox box)
    {
        var name = engine.Scenes.ActiveScene?.Name;
        if (name != _scene) return true;
        if (name is null) return false;
        return _framesStable < settleFrames || Signature(name, Buttons(engine, box), Fields(engine, box)) != _signature;
    }

    private static string Signature(string scene, List<ButtonSpot> buttons, List<FieldSpot> fields) =>
        scene + "|" + string.Join(",", buttons.Where(b => b.Usable).Select(b => b.Path)) + "|" +
        string.Join(",", fields.Select(f => $"{f.Path}={f.Shown}{(f.Focused ? "*" : "")}"));

    /// <summary>One object that takes pointer input; <see cref="Kind"/> names its component (Button, Slider, a bet spot's own).</summary>
    public sealed record ButtonSpot(string Name, string Path, float X, float Y, float Width, float Height, bool Usable, string Kind = nameof(Button));

    /// <summary>Every shown object that takes pointer presses or clicks (buttons, sliders, toggles, bet spots, chips), input fields aside.</summary>
    public static List<ButtonSpot> Buttons(GameEngine engine, Letterbox box)
    {
        var list = new List<ButtonSpot>();
        var listed = new HashSet<SceneObject>();
        foreach (var canvas in engine.Ui.GetCanvasesInDrawOrder())
        {
            foreach (var target in canvas.SceneObject.GetComponentsInChildren<Component>())
            {
                // Input fields have their own list.
                if (target is not (IPointerClickHandler or IPointerDownHandler) || target is InputField || !target.SceneObject.ActiveInHierarchy) continue;
                // One entry per object, for its first pointer component.
                if (!listed.Add(target.SceneObject)) continue;
                var rect = target.SceneObject.GetComponent<RectPlacement>();
                if (rect is null) continue;
                var b = rect.Resolve().Bounds;
                var tl = box.ToWindow(new(b.X, b.Y));
                var usable = (target is Selectable selectable ? selectable.IsUsable : target.IsActiveAndEnabled)
                             && ReachedAt(engine, target.SceneObject, new(b.X + b.Width / 2, b.Y + b.Height / 2));
                list.Add(new ButtonSpot(target.SceneObject.Name, PathOf(target.SceneObject), tl.X, tl.Y, b.Width * box.Scale, b.Height * box.Scale,
                    usable, target.GetType().Name));
            }
        }

        return list;
    }

    // A press at the middle reaches the object only when nothing drawn over it (an overlay, a notice) takes it first.
    private static bool ReachedAt(GameEngine engine, SceneObject obj, System.Numerics.Vector2 canvasPoint)
    {
        var hit = engine.Ui.HitTest(canvasPoint);
        return hit is not null && (hit == obj || hit.IsChildOf(obj));
    }

    /// <summary>An input field as shown: its text masked for passwords, never the secret itself.</summary>
    public sealed record FieldSpot(string Name, string Path, float X, float Y, float Width, float Height, string Shown, bool Focused);

    public static List<FieldSpot> Fields(GameEngine engine, Letterbox box)
    {
        var list = new List<FieldSpot>();
        foreach (var canvas in engine.Ui.GetCanvasesInDrawOrder())
        {
            foreach (var field in canvas.SceneObject.GetComponentsInChildren<InputField>())
            {
                var rect = field.SceneObject.GetComponent<RectPlacement>();
                if (rect is null || !field.SceneObject.ActiveInHierarchy) continue;
                var b = rect.Resolve().Bounds;
                var tl = box.ToWindow(new(b.X, b.Y));
                list.Add(new FieldSpot(field.SceneObject.Name, PathOf(field.SceneObject), tl.X, tl.Y, b.Width * box.Scale, b.Height * box.Scale,
                    field.DisplayText, field.IsFocused));
            }
        }

        return list;
    }

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    private static string Safe(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) ? c : '_'));
}
