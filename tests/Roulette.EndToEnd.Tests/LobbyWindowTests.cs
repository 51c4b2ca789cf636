namespace Roulette.EndToEnd.Tests;

/// <summary>
/// The lobby in the real window under Xvfb, clicked through X11: the free chips and a watched house advert (closed
/// after its countdown) raise the wallet by the server's amounts, and the buttons open their panels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyWindowTests
{
    private static readonly TimeSpan _step = TimeSpan.FromSeconds(60);

    private static GameProcess.ButtonSpot Usable(GameProcess.Capture capture, string path) =>
        capture.Buttons.First(b => b.Usable && b.Path.EndsWith(path, StringComparison.Ordinal));

    private static bool HasUsable(GameProcess.Capture capture, string path) =>
        capture.Buttons.Any(b => b.Usable && b.Path.EndsWith(path, StringComparison.Ordinal));

    private static bool AdShown(GameProcess.Capture c) => c.Buttons.Any(b => b.Path.EndsWith("HouseAd/CloseButton", StringComparison.Ordinal));

    /// <summary>The capture's number ("07-Lobby.png" is 7): later captures show later states.</summary>
    private static int Number(GameProcess.Capture c) => int.Parse(Path.GetFileName(c.Png).Split('-')[0]);

    /// <summary>The first capture after <paramref name="after"/> that satisfies the condition.</summary>
    private static GameProcess.Capture Next(GameProcess game, GameProcess.Capture? after, Func<GameProcess.Capture, bool> condition, string what) =>
        game.WaitForCapture(c => (after is null || Number(c) > Number(after)) && condition(c), _step, what);

    /// <summary>Waits for the house advert's close button (it appears after the countdown), closes the advert, returns the lobby after it.</summary>
    private static GameProcess.Capture CloseAdvert(GameProcess game, GameProcess.Capture? after)
    {
        var ad = Next(game, after, c => HasUsable(c, "HouseAd/CloseButton"), "the advert's close button");
        WindowTests.AssertDrawn(ad);
        game.Click(Usable(ad, "HouseAd/CloseButton"));
        return Next(game, ad, c => c.Scene == "Lobby" && !AdShown(c), "the lobby without the advert");
    }

    private const string WalletMarker = "Wallet shows ";

    /// <summary>The last balance the lobby showed, from the game's own log line.</summary>
    private static long LastWallet(GameProcess game)
    {
        var line = game.Output.Split('\n').Last(l => l.Contains(WalletMarker, StringComparison.Ordinal));
        return long.Parse(line[(line.IndexOf(WalletMarker, StringComparison.Ordinal) + WalletMarker.Length)..].Trim());
    }

    [Fact]
    public void A_new_player_collects_free_chips_and_watches_a_house_advert_for_coins()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = WindowTests.ArtefactDir("lobby");
        using var game = new GameProcess(display, artefacts, "--start-scene", "Registration");

        var signIn = game.WaitForCapture(c => HasUsable(c, "PlayAsGuest"), _step, "the guest button");
        game.Click(Usable(signIn, "PlayAsGuest"));
        var lobby = Next(game, null, c => c.Scene == "Lobby" && HasUsable(c, "FreeChipsButton"), "the lobby");
        WindowTests.AssertDrawn(lobby);
        var start = LastWallet(game);
        game.Click(Usable(lobby, "FreeChipsButton"));
        game.WaitForOutput(WalletMarker + (start + 500), _step);

        game.Click(Usable(lobby, "BottomBar/Watch"));
        var watch = Next(game, lobby, c => HasUsable(c, "PanelWatch/watchAd"), "the watch panel");
        WindowTests.AssertDrawn(watch);
        game.Click(Usable(watch, "PanelWatch/watchAd"));
        var last = CloseAdvert(game, watch);
        game.WaitForOutput(WalletMarker + (start + 700), _step);

        // Each button opens what it names, and the panel closes again.
        foreach (var (button, inside, close) in new[]
                 {
                     ("BottomBar/settings", "PanelSetting/CloseSettings", "PanelSetting/CloseSettings"),
                     ("BottomBar/Rateus", "PanelRateUs/RateButton", "PanelRateUs/NotNow"),
                     ("RouletteCard", "RouletteBuyInPanel/PlayBtn", "RouletteBuyInPanel/CloseBtn"),
                     ("TopBar/PlayerProfileSection", "ProfileSelection/EditName", "ProfileSelection/CloseProfile"),
                     ("BottomBar/EmailSignUp", "EmailSignUpPanel/SignupButton", "EmailSignUpPanel/BackButton"),
                 })
        {
            game.Click(Usable(last, button));
            last = Next(game, last, c => HasUsable(c, inside), inside);
            WindowTests.AssertDrawn(last);
            game.Click(Usable(last, close));
            last = Next(game, last, c => !HasUsable(c, inside), "the lobby after " + close);
        }
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }
}
