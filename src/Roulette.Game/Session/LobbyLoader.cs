using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// The start-up loader: the first-run intro, the automatic sign-in of a device that played as guest
/// before, and otherwise the start-up main menu.
/// </summary>
public sealed class LobbyLoader : GameComponent
{
    /// <summary>The first-run intro ("VideoPanel").</summary>
    public SceneObject? VideoPanel { get; set; }
    /// <summary>The start-up main menu ("StaticObjPanel").</summary>
    public SceneObject? StaticObjPanel { get; set; }
    /// <summary>Where <see cref="LoadImageAsync"/> keeps the downloaded picture.</summary>
    public string SavePath { get; set; } = "";
    public string AvatarUrl { get; set; } = "";
    public Session? Session { get; private set; }
    public string MyDisplayName { get; private set; } = "";
    public string MyUsername { get; private set; } = "";
    public string MyId { get; private set; } = "";
    public long MyCoins { get; private set; }

    protected override void OnStart()
    {
        SavePath = Path.Combine(Services.Machine.DataDirectory, "Images");
        if (AvatarUrl.Length == 0) AvatarUrl = Services.Settings.DefaultAvatarUrl;
        var prefs = Services.Prefs;
        if (prefs.GetInt(PrefKeys.Video) == 0)
        {
            StaticObjPanel?.SetActive(false);
            VideoPanel?.SetActive(true);
            prefs.SetInt(PrefKeys.Video, 1);
            Invoke(Loading, 6.0);
        }
        else if (prefs.GetString(PrefKeys.DeviceId) == Services.Platform.DeviceId)
        {
            Log.Info("Play as Guest");
            _ = PlayAsGuestAsync();
        }
        else
        {
            Loading();
        }
    }

    public void Loading()
    {
        Services.Overlay?.ShowLoading();
        VideoPanel?.SetActive(false);
        Invoke(MainMenu, 3.0);
    }

    public void MainMenu()
    {
        Services.Overlay?.HideLoading();
        StaticObjPanel?.SetActive(true);
    }

    /// <summary>The automatic guest sign-in of a device that played as guest before, then <see cref="LoadLobbyAsync"/>.</summary>
    public async Task PlayAsGuestAsync()
    {
        try
        {
            Log.Info("connect");
            Services.Prefs.SetString(PrefKeys.Guest, "guest");
            var manager = Services.Sessions ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            manager.GetDeviceId();
            Services.Overlay?.ShowLoading();
            var result = await manager.ConnectAsync();
            // On an error the session manager's failure handler has already loaded "Registration".
            if (result == AuthenticationResponse.Error) return;
            Session = manager.Session;
            await LoadLobbyAsync();
        }
        catch (Exception e)
        {
            Log.Error("Automatic guest sign-in failed: " + ErrorDescriber.Describe(e));
            MainMenu();
        }
    }

    /// <summary>Reads the account, stores its identity and wallet, and loads the lobby.</summary>
    public async Task LoadLobbyAsync()
    {
        var manager = Services.Sessions;
        if (manager is null) return;
        Session = manager.Session;
        Account account;
        WalletParsing wallet;
        try
        {
            account = await manager.Client.GetAccountAsync(Session ?? throw new InvalidOperationException("no session"));
            wallet = WalletParsing.Parse(account.Wallet);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't fetch the account for the lobby: " + ErrorDescriber.Describe(e));
            // Nothing is stored and the lobby is not loaded; the main menu replaces the overlay so the
            // player can choose a sign-in again instead of facing the overlay for good.
            MainMenu();
            return;
        }
        MyCoins = wallet.Coins;
        MyId = account.User.Id;
        MyDisplayName = account.User.DisplayName;
        MyUsername = account.User.Username;
        var prefs = Services.Prefs;
        prefs.SetString(PrefKeys.UserId, MyId);
        prefs.SetString(PrefKeys.UserName, MyDisplayName);
        prefs.SetString(PrefKeys.UserNameCopy, MyUsername);
        prefs.SetInt(PrefKeys.Coins, unchecked((int)MyCoins));
        Services.LoadScene(SceneNames.LobbyLowerCase);
    }

    /// <summary>
    /// Downloads the default avatar picture, keeps a copy under <see cref="SavePath"/> and one as
    /// "tex.jpg" in the data folder, and shows it on the "PlayerAvatar" image. For a control to be bound to.
    /// </summary>
    public async Task LoadImageAsync()
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var bytes = await http.GetByteArrayAsync(AvatarUrl);
            Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
            await File.WriteAllBytesAsync(SavePath, bytes);

            // Inside the data folder: joining without a separator would write beside it.
            var cachedPicture = Path.Combine(Services.Machine.DataDirectory, "tex.jpg");
            if (File.Exists(cachedPicture)) File.Delete(cachedPicture);
            var avatar = Engine.FindObject("PlayerAvatar", includeHidden: true)?.GetComponent<Image>();
            var sprite = await Engine.Resources.DownloadPictureAsync(AvatarUrl);
            if (avatar is not null && sprite is not null) avatar.Sprite = sprite;
            // The picture is kept as downloaded; the renderer decodes it from its own format.
            await File.WriteAllBytesAsync(cachedPicture, bytes);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't load the avatar picture: " + ErrorDescriber.Describe(e));
        }
    }
}
