/*
 * Checks the seat bubble and the gift flight against the clock, then the buy-in slider's wallet
 * limit and rounding. The constructor loads a scene for its Canvas and registers the templates and
 * pictures; each test then builds its own piece on that canvas. Animations are started without
 * being awaited and are carried forward by Host.RunFor, while slider tests set Value and read the
 * panel's state back.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>The seat bubble, the flying gift and the in-game buy-in slider, on the stepped clock.</summary>
public sealed class TablePanelsTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly GameHarness _game;
    private readonly SceneObject _canvas;

    public TablePanelsTests(ServerFixture server)
    {
        _game = new GameHarness(server.Port);
        _game.Load(SceneNames.PostRegistrationConnection);
        // Must come before the gift test instantiates GiftToSeat from these resources.
        TableTemplates.Register(_game.Engine.Resources);
        var provider = (HeadlessResourceProvider)_game.Engine.Resources.Provider;
        foreach (var path in new[] { "inapps/swag", "table/max_red", "table/max_normal" })
            provider.AddSprite(path, 128, 128);
        _canvas = _game.Engine.FindObject("Canvas")!;
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_bubble_grows_in_shows_its_phrase_three_seconds_and_shrinks_away()
    {
        var bubble = SceneKit.Image(_canvas, "Bubble", 0, 0, 300, 140, Rgba.White).SceneObject;
        SceneKit.Label(bubble, "Text", "", 0, 0, 280, 100);
        var control = bubble.AddComponent<SeatChatBubble>();
        control.Hide();

        // The task is discarded because the animation advances only as the test steps the clock;
        // awaiting it here would stop the test from reaching those steps.
        _ = control.Say("nice");
        _game.Host.RunFor(0.3);
        Assert.Equal("nice", control.Text);
        Assert.Equal(Vector2.One, bubble.LocalScale);
        // Runs to 2.9 s in all, with the bubble still at full size; the next 0.45 s takes it to
        // 3.35 s, by when it has shrunk to nothing.
        _game.Host.RunFor(2.6);
        Assert.Equal(Vector2.One, bubble.LocalScale);
        _game.Host.RunFor(0.45);
        Assert.Equal(Vector2.Zero, bubble.LocalScale);
        // The bubble disappears by its zero scale alone; its object stays active.
        Assert.True(bubble.ActiveSelf);
    }

    [Fact]
    public void A_gift_grows_to_three_times_shrinks_back_flies_to_the_seat_and_then_goes()
    {
        var gift = _game.Engine.Resources.Instantiate(TableTemplates.GiftToSeat, _canvas)!;
        Art.Show(gift.GetComponent<Image>()!, "inapps/swag");
        var target = new Vector2(-500, -300);

        _ = gift.GetComponent<GiftFlight>()!.Fly(target);
        _game.Host.RunFor(0.5);
        Assert.Equal(new Vector2(3), gift.LocalScale);
        _game.Host.RunFor(0.5);
        Assert.Equal(Vector2.One, gift.LocalScale);
        // At 1.0 s the gift is back to normal size and has not left the centre; the move to the
        // seat takes place in the next 0.55 s.
        Assert.Equal(Vector2.Zero, gift.GetComponent<RectPlacement>()!.AnchoredPosition);
        _game.Host.RunFor(0.55);
        Assert.Equal(target, gift.GetComponent<RectPlacement>()!.AnchoredPosition);
        Assert.False(gift.IsDestroyed);
        _game.Host.RunFor(1.0);
        Assert.True(gift.IsDestroyed);
    }

    /// <summary>
    /// Reaching the wallet lowers the maximum to it: with 3000 coins, 3000 caps the slider but 2999
    /// leaves 100000. An empty or zero wallet sets no lower cap, and a wallet of 300, below the
    /// minimum, caps at 500.
    /// </summary>
    [Theory]
    [InlineData("3000", 3000f, true, 3000f)]
    [InlineData("3000", 2999f, false, 100000f)]
    [InlineData("0", 100000f, true, 100000f)]
    [InlineData("", 5000f, false, 100000f)]
    [InlineData("300", 500f, true, 500f)]
    public void The_slider_stops_at_the_wallet(string wallet, float value, bool maxShown, float maximum)
    {
        _game.Prefs.SetString(PrefKeys.WalletCoins, wallet);
        var buyIn = TableBettingPanels.BuyInPanel(_canvas);
        buyIn.SceneObject.SetActive(true);
        var slider = buyIn.RouletteSlider!;

        slider.Value = value;
        _game.Host.Step();

        Assert.Equal(maxShown, buyIn.MaxButton!.Sprite == buyIn.MaxReachedImage);
        Assert.Equal(maximum, slider.MaxValue);
        Assert.Equal(500f, slider.MinValue);
    }

    [Fact]
    public void Moving_back_below_the_wallet_keeps_the_new_maximum_and_shows_the_normal_button()
    {
        _game.Prefs.SetString(PrefKeys.WalletCoins, "3000");
        var buyIn = TableBettingPanels.BuyInPanel(_canvas);
        buyIn.SceneObject.SetActive(true);

        // Touching 3000 first is what fixes the maximum. Going to 2999 afterwards restores only
        // the button picture, whereas a slider that never reached 3000 would still end at 100000.
        buyIn.RouletteSlider!.Value = 3000;
        buyIn.RouletteSlider.Value = 2999;

        Assert.Equal(3000f, buyIn.RouletteSlider.MaxValue);
        Assert.Same(buyIn.MaxNormalImage, buyIn.MaxButton!.Sprite);
    }

    /// <summary>
    /// 2500.5 and 2501.5 both lie halfway and go to the even neighbour, one down to 2500 and the
    /// other up to 2502.
    /// </summary>
    [Theory]
    [InlineData(2500.5f, 2500)]
    [InlineData(2501.5f, 2502)]
    [InlineData(777.2f, 777)]
    public void The_selected_amount_rounds_halves_to_even(float value, int coins)
    {
        var buyIn = TableBettingPanels.BuyInPanel(_canvas);
        buyIn.SceneObject.SetActive(true);

        buyIn.RouletteSlider!.Value = value;
        _game.Host.Step();

        Assert.Equal(coins, buyIn.SelectedCoins);
        Assert.Equal(coins.ToString(), buyIn.PlayerChipsOnSlider!.Text);
    }
}
