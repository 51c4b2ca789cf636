using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>A guest of the real server in the lobby, with the advert network the test plays.</summary>
public sealed class LobbyVisit : IDisposable
{
    private readonly bool _keepRoot;

    public LobbyVisit(int port, string? root = null, bool keepRoot = false)
    {
        _keepRoot = keepRoot;
        Game = new GameHarness(port, root, ads: Ads);
        Game.Load(SceneNames.PostRegistrationConnection);
        Game.Manager.GetDeviceId();
        var outcome = Game.Await(Game.Manager.ConnectAsync());
        Assert.NotEqual(AuthenticationResponse.Error, outcome);
    }

    public ScriptedAdNetwork Ads { get; } = new();
    public GameHarness Game { get; }
    public Lobby Lobby => Game.Engine.Instances.Get<Lobby>();
    public ProfilePanel Profile => Game.Engine.Instances.Get<ProfilePanel>();

    /// <summary>Loads the lobby and waits for its start-up sequence; its outcome (true: every step succeeded).</summary>
    public bool Enter()
    {
        Game.Load(SceneNames.Lobby);
        return Game.Await(Lobby.StartUp);
    }

    public string Label(string path) => Game.Find(path).GetComponentInChildren<TextLabel>(includeHidden: true)!.Text;

    public Button Button(string path) => Game.Find(path).GetComponent<Button>()!;

    /// <summary>The RPC and storage requests the game sent since <paramref name="from"/>.</summary>
    public IReadOnlyList<string> Calls(int from = 0) =>
        Game.Requests.Requests.Skip(from).Where(r => r.Contains("/v1/", StringComparison.Ordinal)).ToArray();

    /// <summary>Opens the profile panel and waits for both of its lists.</summary>
    public void OpenProfile()
    {
        Game.Click("PlayerProfileSection");
        Game.Await(Profile.AvatarRefresh);
        Game.Await(Profile.FlagRefresh);
    }

    /// <summary>Waits for the profile's last selection and the refreshes it started.</summary>
    public void AwaitProfile()
    {
        Game.Await(Profile.Selection);
        Game.Await(Profile.AvatarRefresh);
        Game.Await(Profile.FlagRefresh);
    }

    public void Dispose()
    {
        Game.Dispose();
        if (!_keepRoot) GameHarness.DeleteRoot(Game.Root);
    }
}
