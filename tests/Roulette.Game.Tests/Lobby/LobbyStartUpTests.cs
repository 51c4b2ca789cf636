/*
 * Enters the lobby against a real server and checks what was requested and what the player can use
 * afterwards. The harness records every request as a line of method and path, and DropWhen makes
 * chosen lines fail. Enter reports whether the whole start-up succeeded: true for the clean run,
 * false when a step was dropped. In both cases the overlay must be gone at the end, since a lobby
 * left covered could not be used.
 */
namespace Roulette.Game.Tests;

/// <summary>The lobby's start-up against the real server: its requests in order, and a failing step that leaves a usable lobby.</summary>
public sealed class LobbyStartUpTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void The_start_up_asks_the_server_in_order_and_ends_with_the_overlay_hidden()
    {
        using var visit = new LobbyVisit(server.Port);
        // Taken before Enter, so that Calls(from) leaves out requests made while the visit was
        // being set up.
        var from = visit.Game.Requests.Requests.Count;

        Assert.True(visit.Enter());

        // The version check runs beside the sequence, so it is left out of the order.
        var calls = visit.Calls(from).Where(c => !c.EndsWith("getAppVersion", StringComparison.Ordinal)).ToArray();
        // Compares the whole list, so a swapped, missing or extra request fails the test. The two
        // storage reads are separate steps and both must appear.
        Assert.Equal(
        [
            "GET /v1/account", "POST /v1/rpc/get_server_timestamp", "POST /v1/storage/read", "POST /v1/storage/read",
            "POST /v1/rpc/get_unlocks",
        ], calls);
        Assert.Single(visit.Calls(from), c => c.EndsWith("getAppVersion", StringComparison.Ordinal));
        Assert.False(visit.Game.OverlayShown);
        Assert.False(visit.Game.Find("LobbyNotice").ActiveSelf);
        Assert.Equal(ServerFixture.StartingCoins.ToString(), visit.Label("CoinsSection"));
        Assert.Equal(1, visit.Ads.Count("Initialize(True)"));
    }

    /// <summary>
    /// The texts are matched as parts of the request line, so "storage/read" drops both reads while
    /// each of the others hits one step of the sequence.
    /// </summary>
    [Theory]
    [InlineData("storage/read")]
    [InlineData("get_unlocks")]
    [InlineData("get_server_timestamp")]
    [InlineData("GET /v1/account")]
    public void A_failing_step_still_leaves_a_usable_lobby_and_says_so(string failing)
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Game.Requests.DropWhen = line => line.Contains(failing, StringComparison.Ordinal);

        Assert.False(visit.Enter());

        Assert.False(visit.Game.OverlayShown);
        Assert.True(visit.Game.Find("LobbyNotice").ActiveSelf);
        Assert.Equal(Lobby.PartlyLoadedNotice, visit.Label("LobbyNotice/Box/Message"));
        // The steps after the failed one ran: the chat packs and gifts were laid out.
        Assert.Equal("WATCH TO UNLOCK", visit.Label("chatpack1/Button"));
        Assert.True(visit.Button("chatpack1/Button").Interactable);
        // The buttons answer.
        visit.Game.Click("settings");
        Assert.True(visit.Game.Find("PanelSetting").ActiveSelf);
        visit.Game.Click("RouletteCard");
        // Opening the buy-in panel does not close the settings panel, so both are active here.
        Assert.True(visit.Game.Find("PanelSetting").ActiveSelf);
        Assert.True(visit.Game.Find("RouletteBuyInPanel").ActiveSelf);
    }

    [Fact]
    public void Every_lobby_button_opens_what_it_names_and_the_wallet_does_nothing()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        (string Button, string Panel)[] pairs =
        [
            ("Watch", "PanelWatch"), ("settings", "PanelSetting"), ("Rateus", "PanelRateUs"), ("Logout", "PanelLogout"),
            ("PlayerProfileSection", "ProfileSelection"), ("OpenChatPacks", "ChatPacksContent"), ("OpenGifts", "GiftsContent"),
        ];
        foreach (var (button, panel) in pairs)
        {
            visit.Game.Click(button);
            // ActiveInHierarchy also asks that the parents are active, so content inside a closed
            // panel does not count as open. The panels are removed after each pair, so that one
            // left open cannot satisfy a later check.
            Assert.True(visit.Game.Find(panel).ActiveInHierarchy, button + " opens " + panel);
            visit.Lobby.RemoveAllBottomPanels();
        }
        visit.Game.Click("CoinsSection");
        Assert.DoesNotContain(new[] { "PanelWatch", "PanelSetting", "PanelRateUs", "PanelLogout", "ProfileSelection" },
            p => visit.Game.Find(p).ActiveSelf);
    }
}
