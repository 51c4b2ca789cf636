using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Game.Common;
using Roulette.Net;

namespace Roulette.Game.Session;

/// <summary>
/// The start-up loader: the first-run intro, the automatic sign-in of a device that played as guest
/// before, and otherwise the start-up main menu.
/// </summary>
public sealed class LobbyLoader : Component
{
    public SceneObject? VideoPanel;
    public SceneObject? StaticObjPanel;
    public string savePath = "";
    public string avatar_url = "";
    public Roulette.Net.Session? session;
    public string myDisplayName = "";
    public string myUsername = "";
    public string myId = "";
    public long myCoins;

    protected override void OnStart()
    {
        savePath = Path.Combine(GameServices.Machine.DataDirectory, "Images");
        if (avatar_url.Length == 0) avatar_url = GameServices.Settings.DefaultAvatarUrl;
        var prefs = GameServices.Prefs;
        if (prefs.GetInt(PrefKeys.Video) == 0)
        {
            StaticObjPanel?.SetActive(false);
            VideoPanel?.SetActive(true);
            prefs.SetInt(PrefKeys.Video, 1);
            Invoke(Loading, 6.0);
        }
        else if (prefs.GetString(PrefKeys.DeviceId) == GameServices.Platform.DeviceId)
        {
            Log.Info("Play as Guest");
            _ = playAsAGuest();
        }
        else
        {
            Loading();
        }
    }

    public void Loading()
    {
        NotificationCanvas.instance?.ShowLoading();
        VideoPanel?.SetActive(false);
        Invoke(MainMenu, 3.0);
    }

    public void MainMenu()
    {
        NotificationCanvas.instance?.HideLoading();
        StaticObjPanel?.SetActive(true);
    }

    public async Task playAsAGuest()
    {
        try
        {
            Log.Info("connect");
            GameServices.Prefs.SetString(PrefKeys.Guest, "guest");
            var manager = Singleton<SessionManager>.Instance ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            manager.GetDeviceId();
            NotificationCanvas.instance?.ShowLoading();
            var result = await manager.ConnectAsync();
            // On an error the session manager's failure handler has already loaded "Registration".
            if (result == AuthenticationResponse.Error) return;
            session = manager.Session;
            await lobbySceneLoader();
        }
        catch (Exception e)
        {
            Log.Error("Automatic guest sign-in failed: " + SessionManager.Describe(e));
            MainMenu();
        }
    }

    public async Task lobbySceneLoader()
    {
        var manager = Singleton<SessionManager>.Instance;
        if (manager is null) return;
        session = manager.Session;
        Account account;
        WalletParsing wallet;
        try
        {
            account = await manager.Client.GetAccountAsync(session ?? throw new InvalidOperationException("no session"));
            wallet = WalletParsing.Parse(account.Wallet);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't fetch the account for the lobby: " + SessionManager.Describe(e));
            // Nothing is stored and the lobby is not loaded; the main menu replaces the overlay so the
            // player can choose a sign-in again instead of facing the overlay for good.
            MainMenu();
            return;
        }
        myCoins = wallet.coins;
        myId = account.User.Id;
        myDisplayName = account.User.DisplayName;
        myUsername = account.User.Username;
        var prefs = GameServices.Prefs;
        prefs.SetString(PrefKeys.UserId, myId);
        prefs.SetString(PrefKeys.UserName, myDisplayName);
        prefs.SetString(PrefKeys.UserNameCopy, myUsername);
        prefs.SetInt(PrefKeys.Coins, unchecked((int)myCoins));
        GameServices.LoadScene(SceneNames.LobbyLowerCase);
    }

    /// <summary>
    /// Downloads the default avatar picture, keeps a copy under <see cref="savePath"/> and one as
    /// "tex.jpg" in the data folder, and shows it on the "PlayerAvatar" image. For a control to be bound to.
    /// </summary>
    public async Task loadImage()
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var bytes = await http.GetByteArrayAsync(avatar_url);
            Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
            await File.WriteAllBytesAsync(savePath, bytes);

            // Inside the data folder: joining without a separator would write beside it.
            var cachedPicture = Path.Combine(GameServices.Machine.DataDirectory, "tex.jpg");
            if (File.Exists(cachedPicture)) File.Delete(cachedPicture);
            var avatar = Engine.FindObject("PlayerAvatar", includeHidden: true)?.GetComponent<Image>();
            var sprite = await Engine.Resources.DownloadPictureAsync(avatar_url);
            if (avatar is not null && sprite is not null) avatar.Sprite = sprite;
            // The picture is kept as downloaded; the renderer decodes it from its own format.
            await File.WriteAllBytesAsync(cachedPicture, bytes);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't load the avatar picture: " + SessionManager.Describe(e));
        }
    }
}
