using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The objects that live for the whole run: the session manager, the sound manager and the loading
/// overlay. Every scene carries them, so the game can start in any scene; the first copy wins and the
/// copies that arrive with later scenes destroy themselves.
/// </summary>
internal static class CommonObjects
{
    public static void Add(Scene scene)
    {
        scene.CreateObject("SessionManager").AddComponent<SessionManager>();

        scene.CreateObject("SoundManager").AddComponent<SoundManager>().Clips =
            SoundIds.ClipPaths.Select(path => Art.Sound(scene.Engine, path)).ToArray();

        AddOverlay(scene);
    }

    private static void AddOverlay(Scene scene)
    {
        var root = scene.CreateObject("NotificationCanvas");
        root.AddComponent<Canvas>().SortOrder = 100;
        // Child 0 is the panel; its child 1 is the logo the animation drives.
        var panel = Image(root, "LoadingPanel", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Dim).SceneObject;
        var spinner = Image(panel, "Spinner", 0, -230, 150, 150, Gold, "ui/spinner");
        spinner.HitTestTarget = false;
        spinner.SceneObject.AddComponent<LoadingCircle>();
        Image(panel, "Logo", 0, 90, 420, 420, Ink, "ui/logo/0").HitTestTarget = false;
        Label(panel, "Text", "LOADING", 0, -360, 600, 80, size: 44, bold: true);
        panel.SetActive(false);

        var overlay = root.AddComponent<NotificationCanvas>();
        overlay.LoadingPanel = panel;
        overlay.LogoSprites = Enumerable.Range(0, 4).Select(i => Art.Sprite(scene.Engine, "ui/logo/" + i)).ToArray();
    }
}
