/*
 * Drives the lobby's buy-in panel in a headless engine with no server: the wallet is written to
 * the preferences, the roulette card is clicked and the slider moved, with one engine step after
 * each action so the panel can react. The tests then compare the slider's range and value, the
 * shown text, the max button's picture and the selected coins. Each test builds its own game and
 * deletes its root folder afterwards.
 */
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests.Table;

/// <summary>The lobby's buy-in slider: rounding, the cap at the wallet, and a wallet below the least buy-in.</summary>
public sealed class LobbyBuyInTests : IDisposable
{
    private readonly GameHarness _game = new(9);

    public LobbyBuyInTests()
    {
        var provider = (Roulette.Engine.Resources.HeadlessResourceProvider)_game.Engine.Resources.Provider;
        provider.AddSprite("ui/button", 64, 64);
        provider.AddSprite("ui/button_primary", 64, 64);
        _game.Load(SceneNames.Lobby);
    }

    public void Dispose()
    {
        // The root is read before the game is disposed and deleted only afterwards, once the game
        // has let go of it.
        var root = _game.Root;
        _game.Dispose();
        GameHarness.DeleteRoot(root);
    }

    private LobbyBuyIn BuyIn => _game.Find(LobbyBuyInPanel.PanelName).GetComponent<LobbyBuyIn>()!;
    private Slider Slider => BuyIn.RouletteSlider!;
    private bool MaxShownReached => ((Image)BuyIn.MaxBtn!.TargetGraphic!).Sprite == BuyIn.MaxReachedImage;

    private int SelectedCoins()
    {
        // SelectedCoins is static, so the engine is bound to the test's thread first and the value
        // read belongs to this game.
        _game.Engine.BindToCurrentThread();
        return LobbyBuyIn.SelectedCoins;
    }

    private void Open(string wallet)
    {
        _game.Prefs.SetString(PrefKeys.WalletCoins, wallet);
        _game.Click("RouletteCard");
        _game.Host.Step();
    }

    private void Move(float value)
    {
        Slider.Value = value;
        _game.Host.Step();
    }

    /// <summary>
    /// Halves go to the even neighbour: 1499.5 gives 1500, but 2500.5 gives 2500 where rounding up
    /// would give 2501. The empty wallet keeps the cap out of the way.
    /// </summary>
    [Theory]
    [InlineData(1499.5f, 1500)]
    [InlineData(2500.5f, 2500)]
    [InlineData(500f, 500)]
    [InlineData(99999.4f, 99999)]
    public void The_amount_is_the_slider_rounded_halves_to_even(float value, int expected)
    {
        Open("");
        Move(value);
        Assert.Equal(expected, SelectedCoins());
        Assert.Equal(expected.ToString(), BuyIn.PlayerChipsOnSlider!.Text);
    }

    /// <summary>
    /// The cap comes only when the slider reaches the wallet: with 2000 coins, 1999 leaves the
    /// maximum at 100000, while 50000 pulls both maximum and value down to 2000.
    /// </summary>
    [Fact]
    public void Reaching_the_wallet_caps_the_slider_there_and_shows_the_max_picture()
    {
        Open("2000");
        Assert.Equal((500f, 100000f), (Slider.MinValue, Slider.MaxValue));
        Move(1999);
        Assert.Equal(100000f, Slider.MaxValue);
        Assert.False(MaxShownReached);

        Move(50000);
        Assert.Equal(2000f, Slider.MaxValue);
        Assert.Equal(2000f, Slider.Value);
        Assert.True(MaxShownReached);
        Assert.Equal(2000, SelectedCoins());
    }

    /// <summary>
    /// A wallet of zero, empty or not a number sets no cap, so the slider can go up to 100000 and
    /// the max picture appears there.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("lots")]
    public void Without_a_readable_wallet_the_slider_keeps_its_range(string wallet)
    {
        Open(wallet);
        Move(100000);
        Assert.Equal((500f, 100000f, 100000f), (Slider.MinValue, Slider.MaxValue, Slider.Value));
        Assert.True(MaxShownReached);
    }

    /// <summary>
    /// The cap does not go below the minimum: a wallet of 300 gives a maximum of 500, not 300.
    /// </summary>
    [Fact]
    public void A_wallet_below_the_least_buy_in_leaves_the_slider_at_its_minimum()
    {
        Open("300");
        Move(4000);
        Assert.Equal((500f, 500f), (Slider.Value, Slider.MaxValue));
        Assert.Equal(500, SelectedCoins());
    }

    [Fact]
    public void The_change_check_is_hooked_once_however_often_the_panel_shows()
    {
        for (var i = 0; i < 3; i++)
        {
            Open("5000");
            _game.Find(LobbyBuyInPanel.PanelName).SetActive(false);
            _game.Host.Step();
        }
        Assert.Equal(1, Slider.ValueChanged.ListenerCount);
    }
}
