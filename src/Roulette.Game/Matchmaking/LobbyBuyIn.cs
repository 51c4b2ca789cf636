using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

/// <summary>
/// The lobby's buy-in panel: a slider from 500 to 100000 coins, capped at the wallet once it reaches it,
/// whose whole-number value is <see cref="SelectedCoins"/>, the amount the hub sends when it sits the player
/// down. Its play control starts the matchmaker.
/// </summary>
public sealed class LobbyBuyIn : GameComponent
{
    public const int MinimumBuyIn = 500;
    public const int MaximumBuyIn = 100000;

    /// <summary>
    /// The amount chosen last, kept for the whole run and read by the hub at the table: the one of the engine
    /// whose frame (or main-thread work) runs now, so that engines side by side never share it.
    /// </summary>
    public static int SelectedCoins
    {
        get => GameEngine.Current?.Instances.Find<BuyInAmount>()?.Coins ?? 0;
        set
        {
            if (GameEngine.Current is not { } engine) return;
            if (engine.Instances.Find<BuyInAmount>() is { } amount) amount.Coins = value;
            else engine.Instances.Set(new BuyInAmount { Coins = value });
        }
    }

    public Slider? RouletteSlider { get; set; }
    public TextLabel? PlayerChipsOnSlider { get; set; }
    public Button? MaxBtn { get; set; }
    public Button? MinBtn { get; set; }
    /// <summary>The max button's picture when the slider sits at its maximum or at the wallet.</summary>
    public Sprite? MaxReachedImage { get; set; }
    public Sprite? MaxNormalImage { get; set; }
    public Button? PlayBtn { get; set; }

    protected override void OnCreate()
    {
        if (RouletteSlider is null) return;
        RouletteSlider.MinValue = MinimumBuyIn;
        RouletteSlider.MaxValue = MaximumBuyIn;
        // Hooked once: a hook per showing would run the check once more each time.
        RouletteSlider.ValueChanged.AddListener(ChangeValue);
    }

    protected override void OnShown()
    {
        if (RouletteSlider is { Value: > 0 } slider) ChangeValue(slider.Value);
    }

    protected override void OnUpdate()
    {
        if (RouletteSlider is null) return;
        SelectedCoins = (int)Math.Round(RouletteSlider.Value, MidpointRounding.ToEven);
        if (PlayerChipsOnSlider is not null) PlayerChipsOnSlider.Text = SelectedCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The slider moved: shows whether it is at its top, and caps it at the wallet once it reaches it.</summary>
    public void ChangeValue(float value)
    {
        if (RouletteSlider is not { } slider) return;
        SetMaxImage(value == slider.MaxValue);
        var wallet = Services.Prefs.GetString(PrefKeys.WalletCoins);
        if (wallet is "0" or "") return;
        if (!double.TryParse(wallet, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
        {
            Log.Error("The stored wallet is not a number: " + wallet);
            return;
        }
        if (value < coins) return;
        SetMaxImage(true);
        // Below the least buy-in the slider sits at its minimum; the server's own minimum then decides.
        slider.MaxValue = (float)Math.Max(coins, MinimumBuyIn);
    }

    private void SetMaxImage(bool reached)
    {
        if (MaxBtn?.TargetGraphic is Image image) image.Sprite = reached ? MaxReachedImage : MaxNormalImage;
    }

    /// <summary>The play control: the lobby's matchmaker searches a table.</summary>
    public void PlayGame()
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        Engine.FindComponent<Matchmaker>(includeHidden: true)?.PlayGame();
    }

    public void SetToMinimum()
    {
        if (RouletteSlider is not null) RouletteSlider.Value = RouletteSlider.MinValue;
    }

    public void SetToMaximum()
    {
        if (RouletteSlider is not null) RouletteSlider.Value = RouletteSlider.MaxValue;
    }

    /// <summary>Sends the chosen amount to the current match as a top-up, then stores the wallet the server left.</summary>
    public async Task OnClickBuyIn()
    {
        var amount = SelectedCoins;
        Log.Info("Roulette Select coins send to server : " + amount);
        if (!await CurrentMatch.SendAsync(Services, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(amount))) return;
        try
        {
            var manager = Services.Sessions!;
            var account = await manager.Client.GetAccountAsync(manager.Session!);
            Services.Prefs.SetString(PrefKeys.WalletCoins, UserWallet.Parse(account.Wallet).Coins);
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't read the wallet after the buy-in: " + e.Message);
        }
    }
}
