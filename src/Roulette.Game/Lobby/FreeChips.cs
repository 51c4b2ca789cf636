using System.Globalization;
using System.Text.Json;
using Roulette.Engine.Logging;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The lobby's free-chips button. The server owns the rule and the clock: the button counts down from the
/// server's next-collection time (account metadata "collectFreeChips") against the server's own time, and
/// while the chips are due one tap asks the server to credit them and shows the balance it answers.
/// </summary>
public sealed class FreeChips : GameComponent
{
    public const string InvitationText = "Collect your \n 500 coins";

    /// <summary>Used only when the server's next time cannot be read back after a collection.</summary>
    public const int FallbackIntervalSeconds = 14400;

    public Button? CollectFreeChipButton { get; set; }
    public Sprite? OnCollectFreeChip { get; set; }
    public Sprite? OffCollectFreeChip { get; set; }

    public int ServerTime { get; private set; }
    public int PlayerCollectFreeChips { get; private set; }
    public int FinalCalculatedTime { get; private set; }
    public bool FreeChipsTimerStart { get; private set; }
    public float FreeChipsTimerRemaining { get; private set; } = -1;

    /// <summary>True while a collection waits for the server.</summary>
    public bool Collecting { get; private set; }

    /// <summary>The collection started by the last tap, for a host that waits on it.</summary>
    public Task CollectTask { get; private set; } = Task.CompletedTask;

    private int _t1;

    protected override void OnCreate() => Engine.Instances.Register(this);

    /// <summary>
    /// Set-up from the server's time and the stored next-collection time. False when either could not be read:
    /// the button then keeps its first look and a tap tries again.
    /// </summary>
    public async Task<bool> CollectChipsAsync()
    {
        try
        {
            _t1 = LocalSeconds();
            var payload = await LobbyCalls.RpcAsync(Services, "get_server_timestamp", "timestamp");
            ServerTime = int.Parse(payload.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            PlayerCollectFreeChips = int.Parse(Services.Prefs.GetString(PrefKeys.CollectFreeChips), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            CalculateTime(ServerTime, PlayerCollectFreeChips);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Exception while getting servertime for collect free chips " + ErrorDescriber.Describe(e));
            return false;
        }
    }

    /// <summary>Starts the countdown from the server's times, less the local seconds the answer took.</summary>
    public void CalculateTime(int timeServer, int playerTimer)
    {
        var now = LocalSeconds();
        var elapsed = now - _t1;
        if (elapsed > 0) _t1 = now;
        else elapsed = 0;
        FinalCalculatedTime = playerTimer - timeServer - 1 - elapsed;
        if (FinalCalculatedTime >= 0) ActiveFreeChips(FinalCalculatedTime);
        else DeActiveFreeChips();
    }

    /// <summary>The countdown state.</summary>
    public void ActiveFreeChips(float seconds)
    {
        ShowImage(OffCollectFreeChip);
        FreeChipsTimerRemaining = seconds;
        FreeChipsTimerStart = true;
        ShowRemaining();
    }

    /// <summary>The due state: the invitation, and a tap collects.</summary>
    public void DeActiveFreeChips()
    {
        FreeChipsTimerStart = false;
        FreeChipsTimerRemaining = -1;
        ShowImage(OnCollectFreeChip);
        ArmCollection();
        if (Label() is { } label)
        {
            label.Color = Rgba.Black;
            label.Text = InvitationText;
        }
    }

    protected override void OnUpdate()
    {
        if (!FreeChipsTimerStart) return;
        if (FreeChipsTimerRemaining < 0)
        {
            DeActiveFreeChips();
            return;
        }
        FreeChipsTimerRemaining -= Engine.Clock.DeltaTime;
        ShowRemaining();
    }

    /// <summary>The button's action while the chips are due: one collection, however many taps.</summary>
    public void GetChips()
    {
        if (Collecting) return;
        Services.Sounds?.PlaySound(SoundIds.Click);
        CollectTask = CollectAsync();
    }

    private async Task CollectAsync()
    {
        Collecting = true;
        CollectFreeChipButton?.Clicked.RemoveAllListeners();
        try
        {
            var payload = await LobbyCalls.RpcAsync(Services, "collect_free_chips", "collect_free_chips");
            ShowImage(OffCollectFreeChip);
            Engine.Instances.Find<Lobby>()?.SetPlayerWalletCoins(payload);
            Engine.Instances.Find<FreeChipsEffect>()?.Play();
            await CountDownFromServerAsync(FallbackIntervalSeconds);
        }
        catch (Exception e) when (LobbyCalls.StatusOf(e) == 409)
        {
            // Not due on the server's clock (collected on another device, or a clock that ran ahead): show when.
            Log.Info("Free chips are not due yet: " + e.Message);
            await CountDownFromServerAsync(fallback: null);
        }
        catch (Exception e)
        {
            Log.Error("Free chips were not collected " + ErrorDescriber.Describe(e));
            ArmCollection();
        }
        finally
        {
            Collecting = false;
        }
    }

    /// <summary>Reads the next-collection time the server set and counts down to it.</summary>
    private async Task CountDownFromServerAsync(int? fallback)
    {
        try
        {
            var (client, session) = LobbyCalls.Connection(Services);
            _t1 = LocalSeconds();
            var account = await client.GetAccountAsync(session);
            var next = UserMetadata.Parse(account.User.Metadata).CollectFreeChips;
            Services.Prefs.SetString(PrefKeys.CollectFreeChips, next);
            var now = await LobbyCalls.RpcAsync(Services, "get_server_timestamp", "timestamp");
            ServerTime = int.Parse(now.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            PlayerCollectFreeChips = int.Parse(next, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            CalculateTime(ServerTime, PlayerCollectFreeChips);
        }
        catch (Exception e) when (e is FormatException or OverflowException or JsonException or InvalidOperationException or Roulette.Net.GameServerException)
        {
            Log.Error("Couldn't read the next free-chips time " + ErrorDescriber.Describe(e));
            if (fallback is { } seconds) ActiveFreeChips(seconds);
            else ArmCollection();
        }
    }

    /// <summary>Hours (days dropped), minutes and seconds, two digits each: 03:59:59.</summary>
    public static string FormatRemaining(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        var hours = whole / 3600 % 24;
        var minutes = whole / 60 % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{minutes:00}:{whole % 60:00}");
    }

    private void ShowRemaining()
    {
        if (Label() is not { } label) return;
        label.Color = Rgba.White;
        label.Text = FormatRemaining(FreeChipsTimerRemaining);
    }

    private void ArmCollection()
    {
        if (CollectFreeChipButton is null) return;
        CollectFreeChipButton.Clicked.RemoveAllListeners();
        CollectFreeChipButton.Clicked.AddListener(GetChips);
    }

    private void ShowImage(Sprite? sprite)
    {
        if (CollectFreeChipButton?.GetComponent<Image>() is { } image && sprite is not null) image.Sprite = sprite;
    }

    private TextLabel? Label() => CollectFreeChipButton?.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true);

    private int LocalSeconds() => (int)Services.Machine.Time.GetUtcNow().ToUnixTimeSeconds();
}
