/*
 * Lays out two plain screens, each from the common objects, a canvas and one controller component
 * on an object of its own. The pre-lobby shows a status line over a spinner while PreLobby is
 * present, and the other shows a message panel with an OK button alongside
 * PostRegistrationConnection.
 */
using Roulette.Engine.Scenes;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>The pre-lobby and the no-internet screen.</summary>
internal static class SmallScenes
{
    public static void BuildPreLobby(Scene scene)
    {
        CommonObjects.Add(scene);
        var canvas = Screen(scene);
        Label(canvas, "Title", "ROULETTE", 0, 300, 1200, 160, size: 120, color: Gold, bold: true);
        Label(canvas, "Status", "SIGNING IN", 0, 0, 1000, 100, size: 56);
        var spinner = Image(canvas, "Spinner", 0, -180, 150, 150, Gold, "ui/spinner");
        // LoadingCircle goes on the image's own object, so it shares that object's placement.
        spinner.SceneObject.AddComponent<LoadingCircle>();
        scene.CreateObject("PreLobby").AddComponent<PreLobby>();
    }

    public static void BuildNoInternet(Scene scene)
    {
        CommonObjects.Add(scene);
        var canvas = Screen(scene);
        var panel = Panel(canvas, "NoInternetPanel", 0, 0, 1000, 520);
        Label(panel, "Heading", "NO INTERNET CONNECTION", 0, 150, 900, 90, size: 56, bold: true);
        Label(panel, "Message", "Check your connection and try again.", 0, 30, 900, 90, size: 40);
        Button(panel, "OkButton", "OK", 0, -140, 360, 110, primary: true);
        scene.CreateObject("PostRegistrationConnection").AddComponent<PostRegistrationConnection>();
    }
}
