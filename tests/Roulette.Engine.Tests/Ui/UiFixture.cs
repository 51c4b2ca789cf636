using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Ui;

/// <summary>Builds small UI trees on a canvas of a headless engine.</summary>
public sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public GameEngine Engine => Host.Engine;
    public Canvas Canvas { get; }

    public UiFixture(int sortOrder = 0)
    {
        Canvas = AddCanvas("canvas", sortOrder);
    }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var canvas = Engine.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object with a rectangle of <paramref name="size"/> whose centre sits at <paramref name="canvasCenter"/> (canvas pixels).</summary>
    public SceneObject Box(string name, Vector2 canvasCenter, Vector2 size, SceneObject? parent = null)
    {
        var obj = Engine.CreateObject(name, parent ?? Canvas.SceneObject);
        var rect = obj.AddComponent<RectPlacement>();
        rect.SizeDelta = size;
        obj.Position = CanvasSpace.CanvasToWorld(canvasCenter);
        return obj;
    }

    public Image ImageBox(string name, Vector2 canvasCenter, Vector2 size, SceneObject? parent = null) =>
        Box(name, canvasCenter, size, parent).AddComponent<Image>();

    public void Dispose() => Host.Dispose();
}
