using System.Numerics;
using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>
/// Root of a UI tree: a rectangle of 1920 x 1080 reference units centred on the world origin. Canvases
/// draw in <see cref="SortOrder"/> (higher on top), children after parents, siblings in order.
/// </summary>
public sealed class Canvas : Component
{
    private Rendering.CameraView? _camera;

    public const float ReferenceWidth = CanvasSpace.ReferenceWidth;
    public const float ReferenceHeight = CanvasSpace.ReferenceHeight;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceCamera;
    public int SortOrder { get; set; }

    /// <summary>
    /// The camera this canvas renders through. When none is set, or the one set is gone (a canvas kept across
    /// loads whose scene went away), it is the active scene's main camera.
    /// </summary>
    public Rendering.CameraView? Camera
    {
        get
        {
            if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay) return null;
            if (_camera is { IsDestroyed: false }) return _camera;
            _camera = null;
            return Engine.Scenes.ActiveScene?.MainCamera;
        }
        set => _camera = value;
    }

    internal override void OnAttached()
    {
        var rect = SceneObject.GetComponent<RectPlacement>() ?? SceneObject.AddComponent<RectPlacement>();
        rect.SizeDelta = new Vector2(ReferenceWidth, ReferenceHeight);
        rect.AnchoredPosition = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        Engine.Ui.Register(this);
    }

    internal override void OnRetired() => Engine.Ui.Unregister(this);

    /// <summary>Fills <paramref name="into"/> with this canvas's active objects in draw order (the canvas object first).</summary>
    public List<SceneObject> CollectDrawOrder(List<SceneObject> into)
    {
        into.Clear();
        if (SceneObject.ActiveInHierarchy) Collect(SceneObject, into);
        return into;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) Collect(children[i], into);
    }
}
