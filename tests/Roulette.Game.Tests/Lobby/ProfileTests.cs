/*
 * Exercises the profile panel: avatars and flags unlocked by adverts, and the display name. A tap
 * on a locked item shows an advert and keeps the item pending; closing the advert counts it and
 * sends the selection to the server, and AwaitProfile waits for that work. Results are checked on
 * the labels, in the stored preferences and in the request lines. Tests take the request count
 * just before the step of interest, so that setup traffic does not disturb the counts.
 */
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>The profile panel against the real server: avatars and flags in three looks, unlocked by the scripted advert, and the name.</summary>
public sealed class ProfileTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Opens a lobby visit with the profile panel showing; the caller owns the visit and must
    /// dispose it.
    /// </summary>
    private static LobbyVisit InProfile(ServerFixture server)
    {
        var visit = new LobbyVisit(server.Port);
        visit.Enter();
        visit.OpenProfile();
        return visit;
    }

    [Fact]
    public void A_new_player_sees_the_first_avatar_and_flag_selected_and_the_rest_to_watch_for()
    {
        using var visit = InProfile(server);

        Assert.Equal("Selected", visit.Label("avatar1/Button"));
        Assert.False(visit.Button("avatar1/Button").Interactable);
        // Range(2, 7) covers avatars 2 to 8, since its second argument is a count.
        Assert.All(Enumerable.Range(2, 7), n => Assert.Equal("Watch X 1", visit.Label($"avatar{n}/Button")));
        Assert.Equal("Selected", visit.Label("usa/Button"));
        Assert.Equal("Watch X 1", visit.Label("india/Button"));
        // A flag that keeps no advert counter still needs one advert, never "-1".
        Assert.Equal(1, visit.Profile.GetFlagAdValue("atlantis"));
    }

    [Fact]
    public void An_avatar_unlocked_by_an_advert_is_selected_on_the_server_and_shown_in_the_header()
    {
        using var visit = InProfile(server);
        visit.Game.Click("avatar6/Button");

        Assert.Equal(1, visit.Ads.Count("ShowInterstitial"));
        // All eight buttons are locked while the advert is open, so no other avatar can be picked
        // before the pending one is settled.
        Assert.All(Enumerable.Range(1, 8), n => Assert.False(visit.Button($"avatar{n}/Button").Interactable));
        var from = visit.Game.Requests.Requests.Count;
        visit.Ads.CloseInterstitial();
        visit.AwaitProfile();

        Assert.Single(visit.Calls(from), c => c.EndsWith("SelectInGameCurrencyAvatar", StringComparison.Ordinal));
        // The stored number counts adverts watched for this avatar; one is enough to unlock it.
        Assert.Equal(1, visit.Game.Prefs.GetInt(PrefKeys.AvatarCount(6)));
        Assert.Equal("avatar6", visit.Game.Prefs.GetString(PrefKeys.AvatarName));
        Assert.Equal("Selected", visit.Label("avatar6/Button"));
        // The avatar selected before stays owned and becomes tappable again.
        Assert.Equal("Purchased", visit.Label("avatar1/Button"));
        Assert.True(visit.Button("avatar1/Button").Interactable);
        Assert.Equal(ServerFixture.StartingCoins.ToString(), visit.Label("CoinsSection"));

        // A later advert for coins does not select the avatar again.
        visit.Lobby.OnClickWatch();
        visit.Game.Click("watchAd");
        from = visit.Game.Requests.Requests.Count;
        visit.Ads.CloseInterstitial();
        visit.Game.Await(visit.Game.Engine.Instances.Get<WatchForCoinsButton>().PaymentTask);
        Assert.DoesNotContain(visit.Calls(from), c => c.EndsWith("SelectInGameCurrencyAvatar", StringComparison.Ordinal));

        // Back to the first avatar, which is owned now: one tap, no advert.
        visit.Lobby.OpenProfilePanel();
        // Opening the panel starts a refresh of the avatar buttons. The tap waits for it, so that
        // it meets the refreshed button.
        visit.Game.Await(visit.Profile.AvatarRefresh);
        visit.Game.Click("avatar1/Button");
        visit.AwaitProfile();
        Assert.Equal("avatar1", visit.Game.Prefs.GetString(PrefKeys.AvatarName));
        // The two adverts are the one for avatar 6 and the one for coins; going back to avatar 1
        // added none.
        Assert.Equal(2, visit.Ads.Count("ShowInterstitial"));
    }

    [Fact]
    public void The_second_avatar_comes_with_one_more_advert_whose_closing_changes_nothing()
    {
        using var visit = InProfile(server);
        visit.Game.Click("avatar2/Button");
        var from = visit.Game.Requests.Requests.Count;
        visit.Ads.CloseInterstitial();
        visit.AwaitProfile();
        // Closing the first advert both selects the avatar and shows a second advert, although one
        // tap was made.
        Assert.Equal(2, visit.Ads.Count("ShowInterstitial"));
        Assert.Equal("avatar2", visit.Game.Prefs.GetString(PrefKeys.AvatarName));

        // Nothing is pending when the second advert closes, so the selection call must remain the
        // single one counted since the tap.
        visit.Ads.CloseInterstitial();
        visit.Game.Host.RunFor(1);
        Assert.Single(visit.Calls(from), c => c.EndsWith("SelectInGameCurrencyAvatar", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_avatar_can_be_unlocked_by_an_advert_too()
    {
        using var visit = InProfile(server);
        // The first avatar is already selected and its button is locked, so the unlock is started
        // directly on the panel instead of by a click.
        visit.Profile.TestAds(visit.Profile.GetAvatarAdValue("avatar1"), "avatar1");
        var from = visit.Game.Requests.Requests.Count;
        visit.Ads.CloseInterstitial();
        visit.AwaitProfile();

        Assert.Single(visit.Calls(from), c => c.EndsWith("SelectInGameCurrencyAvatar", StringComparison.Ordinal));
        Assert.True(visit.Button("avatar2/Button").Interactable);
    }

    [Fact]
    public void A_selection_that_fails_after_the_advert_gives_the_buttons_back()
    {
        using var visit = InProfile(server);
        visit.Game.Click("avatar4/Button");
        // Set after the tap and before the closing, so the advert runs normally and just the
        // selection request is lost.
        visit.Game.Requests.DropWhen = line => line.EndsWith("SelectInGameCurrencyAvatar", StringComparison.Ordinal);
        visit.Ads.CloseInterstitial();
        visit.AwaitProfile();

        Assert.Equal("avatar1", visit.Game.Prefs.GetString(PrefKeys.AvatarName));
        Assert.True(visit.Button("avatar4/Button").Interactable);
        // One advert was needed and one has been counted, so the label shows 0 left although the
        // avatar is not selected.
        Assert.Equal("Watch X 0", visit.Label("avatar4/Button"));
        Assert.True(visit.Game.Find("LobbyNotice").ActiveSelf);

        // The advert was counted: the next tap selects after one more advert without counting again.
        visit.Game.Requests.DropWhen = null;
        visit.Game.Click("avatar4/Button");
        visit.Ads.CloseInterstitial();
        visit.AwaitProfile();
        Assert.Equal("avatar4", visit.Game.Prefs.GetString(PrefKeys.AvatarName));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_pays_no_pending_unlock_later()
    {
        using var visit = InProfile(server);
        visit.Game.Click("avatar5/Button");
        visit.Ads.FailInterstitial();
        // The failed advert starts a refresh that gives the buttons back, so it is awaited before
        // they are checked.
        visit.Game.Await(visit.Profile.AvatarRefresh);
        Assert.True(visit.Button("avatar5/Button").Interactable);
        Assert.Equal("", visit.Profile.PendingAvatar);

        var from = visit.Game.Requests.Requests.Count;
        visit.Ads.CloseInterstitial();
        visit.Game.Host.RunFor(1);
        // A refresh may still ask for get_unlocks, which selects nothing, so that call is allowed.
        // Any other rpc after the failed advert would mean that the dropped unlock was carried out
        // after all.
        Assert.DoesNotContain(visit.Calls(from), c => c.Contains("/rpc/", StringComparison.Ordinal) && !c.EndsWith("get_unlocks", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flag_unlocked_by_an_advert_is_selected_and_shown_wherever_the_flag_is()
    {
        using var visit = InProfile(server);
        // The flag buttons are refreshed when their tab opens, so the test waits for that before
        // it taps one.
        visit.Lobby.Engine.Instances.Get<ProfilePanel>().OnClickFlagTab();
        visit.Game.Await(visit.Profile.FlagRefresh);
        visit.Game.Click("india/Button");
        // The marker tells the closing advert that a flag is waiting. It must be back at 0 after
        // the selection, or the next advert would select the flag again.
        Assert.Equal(ProfilePanel.FlagPendingMarker, visit.Profile.PendingFlagMarker);
        var from = visit.Game.Requests.Requests.Count;
        visit.Ads.CloseInterstitial();
        visit.AwaitProfile();

        Assert.Single(visit.Calls(from), c => c.EndsWith("UpdatePlayerProfileFlag", StringComparison.Ordinal));
        Assert.Equal("india", visit.Game.Prefs.GetString(PrefKeys.FlagName));
        // A flag's advert count is stored under the bare flag name, while avatars have a key of
        // their own from PrefKeys.AvatarCount.
        Assert.Equal(1, visit.Game.Prefs.GetInt("india"));
        Assert.Equal("Selected", visit.Label("india/Button"));
        Assert.Equal("Purchased", visit.Label("usa/Button"));
        Assert.Equal(0, visit.Profile.PendingFlagMarker);
    }

    [Fact]
    public void An_accepted_name_is_shown_everywhere_and_kept_by_the_server()
    {
        using var visit = InProfile(server);
        visit.Game.Click("EditName");
        // The outer spaces are trimmed before the name is stored and sent. Both labels show it in
        // capitals, while the preferences and the server keep "Ace".
        visit.Game.Type("EnterNameField", "  Ace ");
        visit.Game.Click("UpdateNameButton");
        visit.Game.Await(visit.Profile.NameTask);

        Assert.Equal("Ace", visit.Game.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal("ACE", visit.Label("DisplayName"));
        Assert.Equal("ACE", visit.Game.Find("PlayerProfileSection/Text").GetComponent<TextLabel>()!.Text);
        Assert.False(visit.Game.Find("UpdateDisplayNamePanel").ActiveSelf);
        var account = visit.Game.Await(visit.Game.Manager.Client.GetAccountAsync(visit.Game.Manager.Session!));
        Assert.Equal("Ace", account.User.DisplayName);
    }

    /// <summary>
    /// The flag says whether a request goes out: the long name reaches the server and is refused
    /// there, while the blank one is stopped in the game.
    /// </summary>
    [Theory]
    [InlineData("A name far too long for the server to take it", true)]
    [InlineData("   ", false)]
    public void A_refused_or_empty_name_keeps_the_old_one_and_says_why(string name, bool sent)
    {
        using var visit = InProfile(server);
        var before = visit.Game.Prefs.GetString(PrefKeys.DisplayName);
        visit.Game.Click("EditName");
        var field = visit.Game.Find("EnterNameField").GetComponent<InputField>()!;
        // Raised so that the field does not cut the 45-character name to a length the server might
        // accept.
        field.CharacterLimit = 128;
        visit.Game.Type("EnterNameField", name);
        var from = visit.Game.Requests.Requests.Count;
        visit.Game.Click("UpdateNameButton");
        visit.Game.Await(visit.Profile.NameTask);

        Assert.Equal(sent, visit.Calls(from).Contains("PUT /v1/account"));
        Assert.Equal(before, visit.Game.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal(before.ToUpperInvariant(), visit.Game.Find("PlayerProfileSection/Text").GetComponent<TextLabel>()!.Text);
        Assert.True(visit.Game.Find("UpdateDisplayNamePanel").ActiveSelf);
        // Either kind of refusal must put some text in the error label; the wording is left open.
        Assert.NotEqual("", visit.Label("NameError"));
        // Reads the account from the server itself, because the preferences alone would not show a
        // name that was accepted there by mistake.
        var account = visit.Game.Await(visit.Game.Manager.Client.GetAccountAsync(visit.Game.Manager.Session!));
        Assert.Equal(before, account.User.DisplayName);
    }
}
