using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>The lobby: avatar, flag and display name, the wallet, and the logout with its confirmation.</summary>
internal static class LobbyScene
{
    public static void Build(Scene scene)
    {
        CommonObjects.Add(scene);
        var canvas = Screen(scene);

        var bar = Panel(canvas, "TopBar", 0, 460, 1920, 160);
        var avatar = Image(bar, "AvatarImage", -860, 0, 130, 130, Rgba.White, "images/avatar1");
        var profile = Button(bar, "PlayerProfileSection", "", -680, 0, 180, 120, sprite: "flags/usa");
        Label(profile.SceneObject, "Text", "", 290, 0, 380, 90, size: 40, bold: true, alignment: TextAlignment.MiddleLeft);
        var coins = Button(bar, "CoinsSection", "", 300, 0, 480, 110, sprite: "ui/panel");
        Label(coins.SceneObject, "Text", "", 40, 0, 360, 90, size: 48, color: Gold, bold: true, alignment: TextAlignment.MiddleRight);
        Image(coins.SceneObject, "Coin", -180, 0, 90, 90, Gold, "ui/coin").HitTestTarget = false;
        Button(bar, "Logout", "LOG OUT", 800, 0, 260, 100);

        Label(canvas, "Welcome", "WELCOME TO THE LOBBY", 0, 120, 1400, 120, size: 80, color: Gold, bold: true);
        Image(canvas, "Wheel", 0, -220, 420, 420, Rgba.White, "table/wheel").HitTestTarget = false;
        var rouletteCard = Button(canvas, "RouletteCard", "PLAY ROULETTE", 0, -220, 460, 130, primary: true);

        var lobbyObject = scene.CreateObject("Lobby");
        var lobby = lobbyObject.AddComponent<Lobby>();
        lobbyObject.AddComponent<AccountRefresh>();
        lobbyObject.AddComponent<Logout>();
        lobby.AvatarImage = avatar;

        var confirm = Panel(canvas, "PanelLogout", 0, 0, 900, 460);
        Label(confirm, "Question", "Log out of this account?", 0, 110, 820, 100, size: 48);
        var yes = Button(confirm, "LogoutYes", "LOG OUT", 190, -100, 360, 110, primary: true);
        var no = Button(confirm, "LogoutNo", "CANCEL", -190, -100, 360, 110);
        yes.Clicked.AddListener(lobby.OnClickPanelLogoutButton);
        Keys(confirm, yes, no);
        no.Clicked.AddListener(() => { confirm.SetActive(false); lobby.PlayClickSound(); });
        confirm.SetActive(false);

        var update = Notice(canvas, "UpdateGamePanel", "A newer version of the game is available.");
        update.GetComponent<AutoDisable>()!.HidesAfterDelay = false;
        lobby.UpdateGamePanel = update;

        var buyIn = LobbyBuyInPanel.Build(scene, canvas);
        rouletteCard.Clicked.AddListener(() => buyIn.SetActive(true));
    }
}
