using System.Globalization;
using System.Numerics;
using Roulette.Engine.Animation;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

// The round: opening betting, the result sequence, the last numbers, the betting clock and the banner.
public sealed partial class TableController
{
    /// <summary>Seconds from the result to the spin, to the wheel's reset, to the winning cell's blink.</summary>
    public const double SpinAt = 2, ResetAt = 20, BlinkAt = 21;
    /// <summary>The steps of the spun result sequence after the strip at 20 s: wins, losses, the restart request.</summary>
    public const double WinsAfter = 3, LossesAfter = 3, RestartAfter = 1.5;
    public const float BigNumberY = 280, BigNumberAtStrip = -800, BigNumberAside = -1500, BigNumberSeconds = 2;
    public const string StatAnim = "StatAnim";

    /// <summary>Highlight colours of the winning cell: yellow while it blinks, white after.</summary>
    public static readonly Rgba BlinkColor = Rgba.FromBytes(255, 255, 0, 75), RestColor = Rgba.FromBytes(255, 255, 255, 75);

    /// <summary>The panel that asks the player to wait for the next round.</summary>
    public SceneObject? WaitPanel { get; set; }

    /// <summary>Labels of the last-numbers strip, slot 0 (the newest) first, and the badges behind them.</summary>
    public IReadOnlyList<TextLabel> NumText { get; set; } = [];
    public IReadOnlyList<Image> NumImage { get; set; } = [];

    /// <summary>Plays "StatAnim" when the strip shows the double zero.</summary>
    public AnimationPlayer? FirstNum { get; set; }

    /// <summary>Lies over the betting area and takes the taps while betting is closed; its first child is the closed sign.</summary>
    public SceneObject? TableOverlay { get; set; }

    /// <summary>The big winning number; its first child holds the number's picture.</summary>
    public SceneObject? WinNumPanel { get; set; }

    /// <summary>Where the big number waits for its flight to the strip: over the wheel, where the ball landed.</summary>
    public Vector2 BigNumberHome { get; set; }

    /// <summary>Its first child is the effect shown with the results.</summary>
    public SceneObject? CanvasObjects { get; set; }

    /// <summary>The wheel's view, shown while the wheel spins.</summary>
    public SceneObject? WheelView { get; set; }

    public BettingTimer? TimerHandler { get; set; }
    public NumberCallouts? Vocals { get; set; }
    public Wheel? Wheel { get; set; }
    public BallMotion? Ball { get; set; }

    /// <summary>The last round result (412412) and the last table state (874).</summary>
    public RouletteWheelobject? Message { get; private set; }
    public TableRootObject? JsonData { get; private set; }

    partial void StartRound()
    {
        TimerHandler ??= Engine.FindComponent<BettingTimer>(includeHidden: true);
        Vocals ??= Engine.FindComponent<NumberCallouts>(includeHidden: true);
        TableInteractable(true);
        RequestBannerAd();
    }

    /// <summary>874: the table state; opens betting when it says so and shows the last numbers.</summary>
    public void ParseTableState(string json)
    {
        ShowBannerAd();
        if (!MatchJson.TryParse<TableRootObject>(json, out var state))
        {
            Log.Warning("Couldn't read the table state: " + json);
            return;
        }
        JsonData = state;
        if (state.MatchStartTimeRemaing != 0)
        {
            Services.Sounds?.PlaySound(SoundIds.BettingOpen);
            _ = StartBettingTimer(state.MatchStartTimeRemaing.ToString(CultureInfo.InvariantCulture),
                state.ServerTime.ToString(CultureInfo.InvariantCulture));
            TableInteractable(false);
            HideWaitPanel();
            BetChipActive();
            _ = RemoveChips(-1);
            Recall.RoundOpened(state.RoundId);
            GetCoinsState(state.TableBetState);
        }
        ShowNumbers(state.WheelNUMERstatistics);
    }

    /// <summary>412412: the round's result; starts the result sequence.</summary>
    public void ParseWheelState(string json)
    {
        if (!MatchJson.TryParse<RouletteWheelobject>(json, out var result) || !Numbers.IsNumber(result.WheelNumber))
        {
            Log.Warning("Couldn't read the round's result: " + json);
            return;
        }
        Message = result;
        PrepareBigNumber(result.WheelNumber);
        if (result.WheelRotation)
        {
            if (Ball is not null) Ball.NumberFromServer = TableNumbers.BallTarget(result.WheelNumber);
            SpinWheel();
            SpinWheelReset();
            StartSequence(() => WaitAfterWheel(result.WheelNUMERstatistics, result.Won, result.Lost, result.PlayersCoins));
            StartSequence(() => WinNumBlink(result.WheelNumber));
        }
        else
        {
            StartSequence(() => WheelStateFalse(result.WheelNUMERstatistics, result.Won, result.Lost, result.PlayersCoins));
        }
    }

    /// <summary>4781526 (and 874): the betting clock from the server's close time and clock, as decimal text.</summary>
    public Task<bool> StartBettingTimer(string matchStartTimeRemaining, string serverTime) =>
        TimerHandler?.Timer(matchStartTimeRemaining, serverTime) ?? Task.FromResult(true);

    public void HideWaitPanel() => WaitPanel?.SetActive(false);

    /// <summary>Shows (true: the table is closed) or hides (the table opens) the overlay over the betting area.</summary>
    public void TableInteractable(bool val) => TableOverlay?.SetActive(val);

    // The betting side closes the table for a player who can afford no chip.
    partial void CloseTable() => TableInteractable(true);

    // The round's part of the results at 23 s: the big number moves aside and the result effect shows.
    partial void ShowResultEffects()
    {
        BigWinNumber(BigNumberAside);
        if (CanvasObjects is { ChildCount: > 0 } effects) effects.GetChild(0).SetActive(true);
    }

    public void SpinWheel() => Invoke(RouletteWheel, SpinAt);

    public void SpinWheelReset() => Invoke(SpinWheelOff, ResetAt);

    /// <summary>The spin, 2 s after the result: betting closes, the pickers close, wheel and ball run.</summary>
    public void RouletteWheel()
    {
        GiftPanel?.SetActive(false);
        ChatPanel?.SetActive(false);
        TableInteractable(true);
        if (TableOverlay is { ChildCount: > 0 } overlay) overlay.GetChild(0).SetActive(true);
        WheelView?.SetActive(true);
        Wheel?.OnPlayClickWheel();
        Services.Sounds?.PlaySound(SoundIds.Wheel);
        Invoke(PlayBallSound, 1.1);
        Invoke(PlayBallSound2, 2.5);
    }

    /// <summary>20 s after the result: wheel and ball back to rest, the big number flies to the strip.</summary>
    public void SpinWheelOff()
    {
        HideWaitPanel();
        Wheel?.ResetWheel();
        WheelView?.SetActive(false);
        if (TableOverlay is { ChildCount: > 0 } overlay) overlay.GetChild(0).SetActive(false);
        BigWinNumber(BigNumberAtStrip);
    }

    private async Task WaitAfterWheel(WheelNUMERstatistic[]? statistics, Won[]? won, Lost[]? lost, PlayersCoin[]? coins)
    {
        await Delay(ResetAt);
        Services.Sounds?.PlaySound(SoundIds.WinNumber);
        ShowNumbers(statistics);
        await Delay(WinsAfter);
        SetWinAnimation(won);
        PlayerUpdatedCoins(coins);
        await Delay(LossesAfter);
        SetLoseAnimation(lost);
        ResetGame();
        await Delay(RestartAfter);
        await SendRestart();
    }

    private async Task WheelStateFalse(WheelNUMERstatistic[]? statistics, Won[]? won, Lost[]? lost, PlayersCoin[]? coins)
    {
        await NextFrame();
        ShowNumbers(statistics);
        SetWinAnimation(won);
        PlayerUpdatedCoins(coins);
        await NextFrame();
        SetLoseAnimation(lost);
        ResetGame();
        await Delay(RestartAfter);
        await SendRestart();
    }

    private Task SendRestart() => Hub?.SendRestartOpcode() ?? Task.CompletedTask;

    /// <summary>21 s after the result: the winning cell blinks and the number is called out.</summary>
    private async Task WinNumBlink(int n)
    {
        await Delay(BlinkAt);
        var cellName = TableNumbers.CellName(n);
        if (Highlight(cellName) is { } highlight)
        {
            highlight.SceneObject.SetActive(true);
            highlight.Color = BlinkColor;
            StartSequence(() => BlinkAnim(int.Parse(cellName, CultureInfo.InvariantCulture)));
        }
        Vocals?.PlaySound(Message?.WheelNumber == Numbers.DoubleZero ? Numbers.DoubleZero : n);
    }

    /// <summary>Six blinks of the highlight of the cell named <paramref name="num"/>, a tenth of a second each way.</summary>
    private async Task BlinkAnim(int num)
    {
        var highlight = Highlight(num.ToString(CultureInfo.InvariantCulture));
        await Delay(0.1);
        for (var i = 0; i < 12; i++)
        {
            highlight?.SceneObject.SetActive(i % 2 == 1);
            await Delay(0.1);
        }
        if (highlight is null) return;
        highlight.SceneObject.SetActive(false);
        highlight.Color = RestColor;
    }

    /// <summary>The highlight of a table cell: its second child's image.</summary>
    private Image? Highlight(string cellName) =>
        Engine.FindObject(cellName, includeHidden: true) is { ChildCount: > 1 } cell ? cell.GetChild(1).GetComponent<Image>() : null;

    /// <summary>Fills the last-numbers strip, newest first; an absent list leaves it as it is.</summary>
    public void ShowNumbers(IReadOnlyList<WheelNUMERstatistic>? list)
    {
        if (LastNumbers.Read(list) is not { } slots) return;
        for (var i = 0; i < slots.Length; i++)
        {
            if (i < NumText.Count) NumText[i].Text = slots[i].Label;
            if (slots[i].Badge is not { } badge || i >= NumImage.Count) continue;
            NumImage[i].Enabled = true;
            Art.Show(NumImage[i], badge);
        }
        if (LastNumbers.ShowsDoubleZero(slots)) FirstNum?.Play(StatAnim);
    }

    /// <summary>Shows the big number and moves it to (<paramref name="x"/>, 280) over 2 s.</summary>
    public void BigWinNumber(float x)
    {
        if (WinNumPanel is not { } panel) return;
        if (!panel.ActiveSelf) panel.SetActive(true);
        if (panel.ChildCount == 0) return;
        var number = panel.GetChild(0);
        number.KillTweens();
        number.MoveAnchoredTo(new Vector2(x, BigNumberY), BigNumberSeconds).SetEase(Ease.InOutQuad);
    }

    // The result's picture goes on the big number, which waits hidden over the wheel until it flies at 20 s.
    private void PrepareBigNumber(int number)
    {
        if (WinNumPanel is not { ChildCount: > 0 } panel) return;
        var child = panel.GetChild(0);
        if (child.GetComponent<Image>() is { } image) Art.Show(image, TableNumbers.WinNumberPicture(number));
        if (!Message!.WheelRotation) return;
        child.KillTweens();
        panel.SetActive(false);
        if (child.GetComponent<RectPlacement>() is { } rect) rect.AnchoredPosition = BigNumberHome;
    }

    // The desktop game has no advert network: the banner slot stays empty and the calls only say so.
    public void RequestBannerAd() => Log.Debug("Table banner: no advert network");
    public void ShowBannerAd() => Log.Debug("Table banner not shown: no advert network");

    /// <summary>Leaving the table hides the banner slot.</summary>
    public void HideBannerAd() => Log.Debug("Table banner hidden");

    public void PlayBallSound() => Services.Sounds?.PlaySound(SoundIds.Ball1);
    public void PlayBallSound2() => Services.Sounds?.PlaySound(SoundIds.Ball2);
    public void PlayTableNumClickSound() => Services.Sounds?.PlaySound(SoundIds.Bet);
    public void OnBtnClickSound() => Services.Sounds?.PlaySound(SoundIds.Click);
    public void PlayBGMusic() { }
}
