using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

/// <summary>
/// The in-game buy-in panel's slider (500 to 100000, never beyond the wallet) and its buy-in button. The
/// server's buy-in result, not this panel, updates the seat; the panel refreshes the stored wallet.
/// </summary>
public sealed class TableBuyInSlider : GameComponent
{
    public const int Minimum = 500, Maximum = 100000;

    private bool _buying;

    public Slider? RouletteSlider { get; set; }
    public TextLabel? PlayerChipsOnSlider { get; set; }
    public Image? MaxButton { get; set; }
    public Sprite? MaxReachedImage { get; set; }
    public Sprite? MaxNormalImage { get; set; }

    /// <summary>The slider's value as a whole amount, halves rounded to even.</summary>
    public int SelectedCoins { get; private set; }

    /// <summary>The running buy-in, if one is under way.</summary>
    public Task? Buying { get; private set; }

    protected override void OnCreate()
    {
        if (RouletteSlider is null)
            return;
        RouletteSlider.MinValue = Minimum;
        RouletteSlider.MaxValue = Maximum;
        // Hooked once: the panel is shown many times.
        RouletteSlider.ValueChanged.AddListener(ChangeValue);
    }

    protected override void OnUpdate()
    {
        if (RouletteSlider is null)
            return;
        SelectedCoins = (int)Math.Round(RouletteSlider.Value, MidpointRounding.ToEven);
        if (PlayerChipsOnSlider is not null)
            PlayerChipsOnSlider.Text = SelectedCoins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnShown()
    {
        if (RouletteSlider is { Value: > 0 } slider)
            ChangeValue(slider.Value);
    }

    public void ChangeValue(float value)
    {
        if (RouletteSlider is not { } slider)
            return;
        ShowMax(value >= slider.MaxValue);
        var wallet = Services.Prefs.GetString(PrefKeys.WalletCoins);
        if (wallet is "0" or "" || !long.TryParse(wallet, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || value < coins)
            return;
        ShowMax(true);
        // A wallet below the minimum pins the slider there; the server's minimum buy-in decides.
        slider.MaxValue = Math.Max(Minimum, (float)Math.Min(coins, Maximum));
    }

    private void ShowMax(bool reached)
    {
        if (MaxButton is not null)
            MaxButton.Sprite = reached ? MaxReachedImage : MaxNormalImage;
    }

    /// <summary>Buys in with the selected amount; a second press while one is under way does nothing.</summary>
    public void OnClickBuyIn()
    {
        if (_buying)
            return;
        Buying = BuyIn(SelectedCoins);
    }

    private async Task BuyIn(int amount)
    {
        _buying = true;
        try
        {
            if (!await CurrentMatch.SendAsync(Services, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(amount)))
                return;
            SceneObject.SetActive(false);
            var manager = Services.Sessions;
            if (manager?.Session is not { } session || await manager.GetAccountAsync(session) is not { } account)
            {
                Log.Warning("The wallet was not refreshed after the buy-in");
                return;
            }
            Services.Prefs.SetString(PrefKeys.WalletCoins, UserWallet.Parse(account.Wallet).Coins);
        }
        catch (Exception e)
        {
            Log.Error("The buy-in failed: " + ErrorDescriber.Describe(e));
        }
        finally
        {
            _buying = false;
        }
    }
}
