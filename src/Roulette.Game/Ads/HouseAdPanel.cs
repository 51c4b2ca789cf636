using Roulette.Engine.Core;
using Roulette.Engine.Ui;

using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The full-screen house advert: one of the game's own feature panels over a dim that takes every tap beneath
/// it, a countdown, and a close button that appears only when the countdown has run out. The countdown runs on
/// the engine's clock.
/// </summary>
public sealed class HouseAdPanel : GameComponent
{
    /// <summary>The features the adverts promote, one picture ("ads/house_N") each.</summary>
    internal static readonly (string Title, string Text)[] Features =
    [
        ("SIT AT A TABLE", "Four players, one wheel, every round live."),
        ("FREE CHIPS", "Collect free coins in the lobby whenever the timer runs out."),
        ("MAKE IT YOURS", "Eight avatars, 27 flags and a name of your own."),
        ("SAY IT AT THE TABLE", "Unlock chat packs and gifts for the other players."),
    ];

    private SceneObject _root = null!;
    private Image _picture = null!;
    private TextLabel _title = null!;
    private TextLabel _text = null!;
    private TextLabel _countdown = null!;
    private Button _close = null!;
    private SceneObject _banner = null!;
    private double _remaining;
    private bool _rewarded;
    private Action? _completed;
    private Action? _closed;

    /// <summary>True from the moment an advert is shown until the player closes it.</summary>
    public bool IsShowing => _root.ActiveSelf;

    /// <summary>Seconds left before the advert can be closed.</summary>
    public double Remaining => _remaining;

    /// <summary>The close button (shown once the countdown has run out).</summary>
    public Button CloseButton => _close;

    public bool IsBannerShown => _banner.ActiveSelf;

    internal static HouseAdPanel Create(GameEngine engine)
    {
        var obj = engine.CreateObject("HouseAds");
        var canvas = obj.AddComponent<Canvas>();
        // Over every scene and over the loading overlay: an advert covers the whole game while it shows.
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = 1000;
        obj.KeepAcrossLoads();
        var panel = obj.AddComponent<HouseAdPanel>();
        panel.Build(obj);
        return panel;
    }

    private void Build(SceneObject canvas)
    {
        _banner = Panel(canvas, "HouseBanner", 0, -490, 1200, 100);
        Image(_banner, "Coin", -540, 0, 80, 80, Rgba.White, "ui/coin").HitTestTarget = false;
        Label(_banner, "Text", "Free chips wait in the lobby: come back when the timer runs out!", 40, 0, 1040, 80, size: 34);
        _banner.SetActive(false);

        _root = Image(canvas, "HouseAd", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight, new Rgba(0, 0, 0, 0.85f)).SceneObject;
        _picture = Image(_root, "Picture", 0, 0, 1600, 900, Rgba.White, "ads/house_0");
        _picture.HitTestTarget = false;
        // On the picture's two ribbons: the dark one carries the title, the gold one the line under it.
        _title = Label(_root, "Title", "", 417, 117, 610, 140, size: 56, color: Gold, bold: true);
        _text = Label(_root, "Text", "", 417, -100, 610, 105, size: 30, color: DarkInk, bold: true);
        _countdown = Label(_root, "Countdown", "", 0, -380, 900, 70, size: 40);
        _close = Button(_root, "CloseButton", "CLOSE", 680, 390, 260, 100, primary: true);
        _close.Clicked.AddListener(Close);
        _root.SetActive(false);
    }

    /// <summary>Shows feature <paramref name="feature"/> for <paramref name="seconds"/> before it can be closed.</summary>
    internal void Show(int feature, double seconds, bool rewarded, Action? completed, Action closed)
    {
        var (title, text) = Features[feature % Features.Length];
        Art.Show(_picture, "ads/house_" + feature % Features.Length);
        _title.Text = title;
        _text.Text = text;
        _rewarded = rewarded;
        _completed = completed;
        _closed = closed;
        _remaining = seconds;
        _root.SetActive(true);
        _root.SetAsLastSibling();
        Refresh();
    }

    internal void SetBanner(bool shown) => _banner.SetActive(shown);

    protected override void OnUpdate()
    {
        if (!IsShowing || _remaining <= 0) return;
        _remaining = Math.Max(0, _remaining - Engine.Clock.DeltaTime);
        if (_remaining <= 0)
        {
            var completed = _completed;
            _completed = null;
            completed?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        var done = _remaining <= 0;
        _close.SceneObject.SetActive(done);
        var seconds = (int)Math.Ceiling(_remaining);
        _countdown.Text = done
            ? (_rewarded ? "Reward earned: you can close the advert" : "")
            : (_rewarded ? $"Reward in {seconds} s" : $"You can close this in {seconds} s");
    }

    private void Close()
    {
        if (_remaining > 0) return;
        _root.SetActive(false);
        Services.Sounds?.PlaySound(SoundIds.Click);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }
}
