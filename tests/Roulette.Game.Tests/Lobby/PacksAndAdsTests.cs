/*
 * Follows chat packs, gifts and coins from a tap, through a scripted advert, to the server call
 * that records or pays them. A tap leaves something pending, closing the advert settles it, and
 * the resulting task is awaited before anything is checked. Recorded request lines prove that a
 * call went out once, or not at all. The last two tests need no advert: one covers how a reward
 * amount is written, the other how owned phrases reach the chat picker.
 */
using System.Globalization;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>Chat and gift packs owned across restarts, and advert rewards paid once, against the real server.</summary>
public sealed class PacksAndAdsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static PackOwnership Ownership(LobbyVisit visit) => visit.Game.Engine.Instances.Get<PackOwnership>();

    [Fact]
    public void A_chat_pack_unlocked_by_an_advert_is_still_owned_after_the_game_restarts()
    {
        string root;
        // This visit must be disposed before the next one opens on the same root, hence the block.
        // keepRoot leaves the saved files in place for that second start.
        using (var visit = new LobbyVisit(server.Port, keepRoot: true))
        {
            root = visit.Game.Root;
            visit.Enter();
            visit.Game.Click("OpenChatPacks");
            visit.Game.Click("chatpack3/Button");
            var packs = visit.Game.Engine.Instances.Get<ChatPacks>();
            // The tap marks a chat pack as pending and records nothing yet. Closing the advert
            // starts RecordTask, so awaiting it earlier would not wait for the purchase.
            Assert.Equal(ChatPacks.ChatPackPending, packs.PendingMarker);
            visit.Ads.CloseInterstitial();
            visit.Game.Await(packs.RecordTask);

            Assert.Equal(PackCatalog.Phrases("chatpack3"), Ownership(visit).InappChatData);
            Assert.Equal("Purchased", visit.Label("chatpack3/Button"));
            Assert.False(visit.Button("chatpack3/Button").Interactable);
            // Calls without a start index covers the whole visit, so a second purchase at any
            // point would fail here.
            Assert.Single(visit.Calls(), c => c.EndsWith("buymessages", StringComparison.Ordinal));
        }

        using var again = new LobbyVisit(server.Port, root);
        Assert.True(again.Enter());
        Assert.Equal(PackCatalog.Phrases("chatpack3"), Ownership(again).InappChatData);
        Assert.Equal("Purchased", again.Label("chatpack3/Button"));
        // A neighbouring pack must still be on offer, which shows that the restart restored one
        // pack and not all of them.
        Assert.Equal("WATCH TO UNLOCK", again.Label("chatpack2/Button"));
        Assert.True(again.Button("chatpack2/Button").Interactable);
    }

    [Fact]
    public void A_gift_unlocked_by_an_advert_joins_the_owned_items()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        visit.Game.Click("OpenGifts");
        visit.Game.Click("fruite4/Button");
        visit.Ads.CloseInterstitial();
        var packs = visit.Game.Engine.Instances.Get<EmojiPacks>();
        visit.Game.Await(packs.RecordTask);

        // Gifts are kept by item name, whereas an owned chat pack is kept as its phrases.
        Assert.Equal(["fruite4"], Ownership(visit).InappData);
        Assert.Equal("Purchased", visit.Label("fruite4/Button"));
        Assert.Single(visit.Calls(), c => c.EndsWith("buyemojies", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_video_pays_200_once_even_after_three_lobby_visits()
    {
        using var visit = new LobbyVisit(server.Port);
        // A payment handler left behind by an earlier entry would pay again: three of them would
        // add 600 coins instead of 200.
        for (var i = 0; i < 3; i++) Assert.True(visit.Enter());
        visit.Lobby.OnClickWatch();
        var from = visit.Game.Requests.Requests.Count;

        visit.Game.Click("WatchVideo");
        Assert.Equal(1, visit.Ads.Count("ShowRewarded"));
        visit.Ads.FinishRewarded(200);
        visit.Game.Await(visit.Game.Engine.FindComponent<RewardedVideoButton>()!.PaymentTask);
        // The extra second gives an unwanted second payment time to be sent before the calls are
        // counted.
        visit.Game.Host.RunFor(1);

        Assert.Single(visit.Calls(from), c => c.EndsWith("watchads", StringComparison.Ordinal));
        Assert.Equal((ServerFixture.StartingCoins + 200).ToString(), visit.Label("CoinsSection"));
    }

    [Fact]
    public void An_interstitial_watched_for_coins_pays_once_and_with_a_flag_pending_pays_both()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        visit.Enter();
        visit.OpenProfile();
        // Leaves a flag waiting for an advert before the coins are asked for, so that a single
        // closing has to settle both.
        visit.Profile.FlagTestAds("canada");
        visit.Lobby.OnClickWatch();
        visit.Game.Click("watchAd");
        var watch = visit.Game.Engine.Instances.Get<WatchForCoinsButton>();
        // The button stays locked while its advert is open, which prevents a second request for
        // the same coins.
        Assert.False(watch.WatchAd!.Interactable);
        var from = visit.Game.Requests.Requests.Count;

        visit.Ads.CloseInterstitial();
        // The payment and the flag selection run as separate tasks, so both must be awaited before
        // the calls are counted.
        visit.Game.Await(watch.PaymentTask);
        visit.AwaitProfile();

        var calls = visit.Calls(from);
        Assert.Single(calls, c => c.EndsWith("watchads", StringComparison.Ordinal));
        Assert.Single(calls, c => c.EndsWith("UpdatePlayerProfileFlag", StringComparison.Ordinal));
        Assert.True(watch.WatchAd.Interactable);
        // Both calls answer a balance and may finish in either order; the server holds the paid one.
        var account = visit.Game.Await(visit.Game.Manager.Client.GetAccountAsync(visit.Game.Manager.Session!));
        Assert.Equal((ServerFixture.StartingCoins + 200).ToString(), UserWallet.Parse(account.Wallet).Coins);
        Assert.Equal(1, visit.Game.Manager.CheckLobbyAd);

        // From now on every lobby entry ends with an interstitial.
        var shown = visit.Ads.Count("ShowInterstitial");
        visit.Enter();
        // The count is compared with the one taken just before this entry, because earlier adverts
        // of the same visit are included in it.
        Assert.Equal(shown + 1, visit.Ads.Count("ShowInterstitial"));
    }

    [Fact]
    public void A_failed_interstitial_leaves_no_coins_pending_for_a_later_advert()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        visit.Lobby.OnClickWatch();
        visit.Game.Click("watchAd");
        // The failure must clear the pending coins and give the button back. The closing further
        // down then finds nothing to pay.
        visit.Ads.FailInterstitial();
        var watch = visit.Game.Engine.Instances.Get<WatchForCoinsButton>();
        Assert.True(watch.WatchAd!.Interactable);
        var from = visit.Game.Requests.Requests.Count;

        visit.Ads.CloseInterstitial();
        visit.Game.Host.RunFor(1);

        Assert.DoesNotContain(visit.Calls(from), c => c.EndsWith("watchads", StringComparison.Ordinal));
    }

    /// <summary>
    /// A fraction is rounded to the nearest coin, so 199.6 becomes "200". Zero, negative amounts
    /// and NaN give null, meaning there is no amount to send. Written with group separators,
    /// 1234567 would become "1.234.567" in the culture set below.
    /// </summary>
    [Theory]
    [InlineData(200.0, "200")]
    [InlineData(199.6, "200")]
    [InlineData(1234567.0, "1234567")]
    [InlineData(0.0, null)]
    [InlineData(-5.0, null)]
    [InlineData(double.NaN, null)]
    public void A_reward_amount_is_sent_as_a_whole_number_whatever_the_culture(double amount, string? expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes numbers its own way (the machine may run without culture data, so one is made).
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone is writable, while InvariantCulture itself is read-only and would throw
            // here.
            odd.NumberFormat.NumberDecimalSeparator = ",";
            odd.NumberFormat.NumberGroupSeparator = ".";
            odd.NumberFormat.NativeDigits = ["٠", "١", "٢", "٣", "٤", "٥", "٦", "٧", "٨", "٩"];
            CultureInfo.CurrentCulture = odd;
            Assert.Equal(expected, AdsManager.WholeCoins(amount));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the assertion
            // fails; otherwise later tests could inherit it.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_table_pickers_show_the_owned_phrases_or_their_hint()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        var engine = visit.Game.Engine;
        // InitializeChats works on objects found by name and on this item template. They are made
        // here so that it has a panel, a hint and a content object to fill.
        engine.Resources.RegisterTemplate("prefabs/chatItem", root => SceneKit.Label(root, "Text", "", 0, 0, 300, 60));
        var panel = engine.CreateObject("ChatPanel");
        var top = engine.CreateObject("Top", panel);
        engine.CreateObject("Title", top);
        var hint = engine.CreateObject("Hint", top);
        var content = engine.CreateObject("ChatContent");
        var ownership = Ownership(visit);

        ownership.InitializeChats();
        // With no pack owned the hint is shown and no items are made.
        Assert.True(hint.ActiveSelf);
        Assert.Equal(0, content.ChildCount);

        ownership.MarkChatPackOwned("chatpack1");
        // The pack list is set up again after the pack is marked as owned and before the picker is
        // filled. The picker then hides both hint and panel and lists the phrases in catalogue
        // order.
        visit.Game.Engine.Instances.Get<ChatPacks>().InitializeChatPacks();
        ownership.InitializeChats();
        Assert.False(hint.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(PackCatalog.Phrases("chatpack1"), content.Children.Select(c => c.GetComponentInChildren<TextLabel>()!.Text));
    }
}
