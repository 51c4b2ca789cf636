/*
 * Builds the start-up canvas with two full-screen panels, the intro pages and the main menu, and
 * leaves both hidden. LobbyLoader sits on a separate object and receives both panels, so it can
 * reach them while they are inactive. The menu's buttons are handed to StartMenu, which attaches
 * their click handlers when it is created.
 */
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>The start-up scene: the first-run intro ("VideoPanel"), the main menu ("StaticObjPanel") and the start-up loader.</summary>
internal static class StartScene
{
    public static void Build(Scene scene)
    {
        CommonObjects.Add(scene);
        var canvas = Screen(scene);

        var intro = Panel(canvas, "VideoPanel", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Rgba.Black, sprite: null);
        var page = Image(intro, "Page", 0, 40, 1600, 900, Rgba.White, "ui/intro/0");
        var pages = intro.AddComponent<IntroPages>();
        pages.Page = page;
        // Range(0, 3) yields 0, 1 and 2, so the sprites are "ui/intro/0" to "ui/intro/2"; the
        // first is already on the page.
        pages.Pages = Enumerable.Range(0, 3).Select(i => Art.Sprite(scene.Engine, "ui/intro/" + i)).ToArray();
        Label(intro, "Caption", "WELCOME TO THE TABLE", 0, -470, 1400, 90, size: 56, color: Gold, bold: true);
        intro.SetActive(false);

        var menu = Panel(canvas, "StaticObjPanel", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Rgba.Clear, sprite: null);
        Label(menu, "Title", "ROULETTE", 0, 360, 1200, 180, size: 140, color: Gold, bold: true);
        Image(menu, "PlayerAvatar", 0, 120, 220, 220, Rgba.White, "images/avatar1");
        var start = menu.AddComponent<StartMenu>();
        // StartMenu.OnCreate skips a button that is still null, so all three must be set before it
        // runs.
        start.GuestButton = Button(menu, "GuestMenuButton", "PLAY AS GUEST", 0, -80, 640, 120, primary: true);
        start.EmailButton = Button(menu, "EmailMenuButton", "SIGN IN WITH E-MAIL", 0, -230, 640, 120);
        start.QuitButton = Button(menu, "QuitButton", "QUIT", 0, -380, 320, 100);
        menu.SetActive(false);

        var loader = scene.CreateObject("LobbyLoader").AddComponent<LobbyLoader>();
        loader.VideoPanel = intro;
        loader.StaticObjPanel = menu;
        loader.AvatarUrl = GameServices.Of(scene.Engine).Settings.DefaultAvatarUrl;
    }
}
