/*
 * Exercises the overlay, sounds, slider settings, spinner, self-hiding panel and coin flights
 * inside a full game harness. The constructor loads a real scene, which supplies the overlay and
 * the sound manager; the other components are built by the tests themselves. Time moves only
 * through Host.Step and RunFor, so delays and playback positions can be checked against exact
 * spans. Where an event falls on a boundary, tests look shortly before and after it.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>The overlay, the sounds and the small display components, on the stepped clock.</summary>
public sealed class SharedServicesTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly GameHarness _game;

    public SharedServicesTests(ServerFixture server)
    {
        _game = new GameHarness(server.Port);
        _game.Load(SceneNames.PostRegistrationConnection);
    }

    /// <summary>
    /// Looked up anew on each use, so a test that compares instances across a scene load has to
    /// keep the earlier one in a local.
    /// </summary>
    private NotificationCanvas Overlay => _game.Engine.Instances.Get<NotificationCanvas>();
    private SoundManager Sounds => _game.Engine.Instances.Get<SoundManager>();

    /// <summary>
    /// The end frames are held for two steps, since the way back starts by showing the last frame
    /// again: 0, 1, 2, then 2, 1, 0, then 0 once more.
    /// </summary>
    [Fact]
    public void The_logo_ping_pongs_through_its_frames_one_step_a_second()
    {
        var frames = new[] { new Sprite("logo/a", 1, 1), new Sprite("logo/b", 1, 1), new Sprite("logo/c", 1, 1) };
        Overlay.LogoSprites = frames;
        // The logo is found by its place in the overlay's tree, so reordering those children
        // breaks this lookup.
        var logo = Overlay.SceneObject.GetChild(0).GetChild(1).GetComponent<Image>()!;

        Overlay.ShowLoading();
        var seen = new List<int>();
        // Half a second in, each sample falls midway between two frame changes, and small timing
        // errors can't shift it to a neighbour.
        _game.Host.RunFor(0.5);
        for (var second = 0; second < 9; second++)
        {
            seen.Add(Array.IndexOf(frames, logo.Sprite));
            _game.Host.RunFor(1.0);
        }

        Assert.Equal([0, 1, 2, 2, 1, 0, 0, 1, 2], seen);
    }

    /// <summary>
    /// Shows aren't counted: one hide closes the overlay after three shows, and a further hide
    /// changes nothing.
    /// </summary>
    [Fact]
    public void One_hide_hides_the_overlay_after_several_shows_and_a_later_show_animates_again()
    {
        var panel = Overlay.LoadingPanel!;
        var logo = Overlay.SceneObject.GetChild(0).GetChild(1).GetComponent<Image>()!;
        Overlay.ShowLoading();
        Overlay.ShowLoading();
        Overlay.ShowLoading();
        Overlay.HideLoading();
        Assert.False(panel.ActiveSelf);
        Overlay.HideLoading();
        Assert.False(panel.ActiveSelf);

        Overlay.ShowLoading();
        Assert.True(panel.ActiveSelf);
        var before = logo.Sprite;
        _game.Host.RunFor(1.0);
        Assert.NotSame(before, logo.Sprite);
        // Repeated shows join the one animation: it still steps once a second.
        var changes = 0;
        var last = logo.Sprite;
        // Looking after each of the 60 frames catches extra steps within the second, which several
        // animations running side by side would cause.
        for (var i = 0; i < 60; i++)
        {
            _game.Host.RunFor(1.0 / 60);
            if (!ReferenceEquals(last, logo.Sprite)) changes++;
            last = logo.Sprite;
        }
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// The new scene must end up with one overlay and one sound manager, the old ones. Hidden
    /// components are searched as well, so a spare copy that was merely disabled would fail the
    /// test.
    /// </summary>
    [Fact]
    public void A_later_scene_keeps_the_first_overlay_and_sound_manager_and_attaches_the_overlay_to_its_camera()
    {
        var overlay = Overlay;
        var sounds = Sounds;
        _game.Load(SceneNames.Registration);
        _game.Host.Step();

        Assert.Same(overlay, _game.Engine.Instances.Find<NotificationCanvas>());
        Assert.Same(sounds, _game.Engine.Instances.Find<SoundManager>());
        Assert.Single(_game.Engine.FindComponents<NotificationCanvas>(includeHidden: true));
        Assert.Single(_game.Engine.FindComponents<SoundManager>(includeHidden: true));
        Assert.Same(_game.Engine.Scenes.ActiveScene!.MainCamera, overlay.Canvas!.Camera);
        Assert.Equal(SoundIds.ClipPaths.Count, sounds.Players.Count);
    }

    /// <summary>
    /// Muting sets the volume to 0 but doesn't pause: one second heard and one muted put the clock
    /// near 2 seconds, and turning the volume back on leaves that position alone.
    /// </summary>
    [Fact]
    public void The_muted_betting_clock_keeps_playing_and_comes_back_where_it_is()
    {
        Sounds.PlaySound(SoundIds.Clock);
        _game.Host.RunFor(1.0);
        Sounds.VolumeOff(SoundIds.Clock);
        _game.Host.RunFor(1.0);

        var clock = Sounds.Players[SoundIds.Clock];
        Assert.True(clock.IsPlaying);
        Assert.Equal(0f, clock.Volume);
        Assert.InRange(clock.Time, 1.9f, 2.1f);

        Sounds.VolumeOn(SoundIds.Clock);
        Assert.Equal(1f, clock.Volume);
        Assert.InRange(clock.Time, 1.9f, 2.1f);

        Sounds.PlaySound(SoundIds.Clock); // a second play restarts it
        Assert.InRange(clock.Time, 0f, 0.05f);
    }

    /// <summary>
    /// The win sound has run 0.5 + 0.5 seconds at the end; a restart or a stop by the click would
    /// leave its time near 0.5 or below.
    /// </summary>
    [Fact]
    public void A_click_leaves_the_win_sound_playing()
    {
        Sounds.PlaySound(SoundIds.Win);
        _game.Host.RunFor(0.5);
        Sounds.PlaySound(SoundIds.Click);
        _game.Host.RunFor(0.5);

        Assert.True(Sounds.Players[SoundIds.Win].IsPlaying);
        Assert.InRange(Sounds.Players[SoundIds.Win].Time, 0.9f, 1.1f);
        Assert.True(Sounds.Players[SoundIds.Click].IsPlaying);
    }

    [Fact]
    public void A_button_with_its_own_click_sound_overlaps_its_clicks()
    {
        var obj = _game.Engine.CreateObject("Clicky");
        var button = obj.AddComponent<Button>();
        var click = obj.AddComponent<ClickSound>();
        click.Sound = _game.Engine.Resources.LoadSound(SoundIds.ClipPaths[0]);
        _game.Host.Step();

        button.Click();
        _game.Host.RunFor(0.2);
        button.Click();

        // Both clicks have to be sounding at once, so the 0.2 seconds between them must stay
        // shorter than the clip.
        Assert.Equal(2, _game.Engine.Audio.Voices.Count(v => v.IsOneShot && v.IsPlaying));
    }

    /// <summary>
    /// A move sideways is worth 0.5, and what falls outside 0 to 10 is forgotten. From 0, Left
    /// stays at 0 and two Rights reach 1; had the overshoot to -0.5 been kept, they would reach
    /// only 0.5.
    /// </summary>
    public static TheoryData<float, MoveDirection[], float> SliderMoves => new()
    {
        { 10f, [MoveDirection.Right], 10f },
        { 10f, [MoveDirection.Right, MoveDirection.Left], 9.5f },
        { 5f, [MoveDirection.Up, MoveDirection.Down], 5f },
        { 0f, [MoveDirection.Left, MoveDirection.Right, MoveDirection.Right], 1f },
    };

    [Theory]
    [MemberData(nameof(SliderMoves))]
    public void The_slider_steps_from_its_last_value(float start, MoveDirection[] moves, float expected)
    {
        var (slider, settings) = NewSlider(start);
        foreach (var move in moves) settings.OnMove(move);
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// The step has to start from the dragged 7 and give 6.5; starting from the old 3 would give
    /// 2.5.
    /// </summary>
    [Fact]
    public void After_a_drag_the_slider_steps_from_where_the_drag_left_it()
    {
        var (slider, settings) = NewSlider(3f);
        slider.Value = 7f;        // the drag
        settings.OnEndDrag();     // its end
        settings.OnMove(MoveDirection.Left);
        Assert.Equal(6.5f, slider.Value);
    }

    /// <summary>
    /// Only Left and Right step here. Left, Left, Down from 10 ends at 9, where a working Down
    /// would give 8.5, unlike the plain slider, which Down does lower.
    /// </summary>
    public static TheoryData<Key[], float> SliderKeys => new()
    {
        { [Key.Left], 9.5f },
        { [Key.Up], 10f },
        { [Key.Left, Key.Left, Key.Down], 9f },
        { [Key.Right], 10f },
    };

    [Theory]
    [MemberData(nameof(SliderKeys))]
    public void Arrow_keys_on_the_pressed_slider_step_by_its_settings(Key[] keys, float expected)
    {
        // A 0..10 slider at 10, on a canvas, pressed at its right end (which leaves it at 10) so it gets the arrow keys.
        var canvas = _game.Engine.CreateObject("Settings").AddComponent<Canvas>();
        var obj = _game.Engine.CreateObject("Volume", canvas.SceneObject);
        obj.AddComponent<RectPlacement>().SizeDelta = new Vector2(400, 40);
        obj.Position = CanvasSpace.CanvasToWorld(new Vector2(500, 500));
        obj.AddComponent<Image>();
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = 10;
        obj.AddComponent<SliderSettings>();
        _game.Host.Step();

        // The box spans x = 300 to 700, so a tap at 700 gives the maximum and leaves the value
        // alone while selecting the slider.
        _game.Engine.Ui.Tap(new Vector2(700, 500));
        foreach (var key in keys) _game.Engine.Ui.KeyDown(key);
        _game.Host.Step();

        Assert.Same(slider, _game.Engine.Ui.Selected);
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// Builds a slider without a canvas, for tests that call the settings directly instead of
    /// sending input. The range comes before the value, which is clamped to it, and the value
    /// before the settings are added.
    /// </summary>
    private (Slider, SliderSettings) NewSlider(float value)
    {
        var obj = _game.Engine.CreateObject("Slider");
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = value;
        var settings = obj.AddComponent<SliderSettings>();
        _game.Host.Step();
        return (slider, settings);
    }

    /// <summary>
    /// At 30 frames a second one frame turns about 6.7 degrees, so the tolerance of 2 is too small
    /// to hide a missing or doubled frame there.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 144)]
    public void The_spinner_turns_200_degrees_a_second_at_any_frame_rate(float frameDelta)
    {
        var spinner = _game.Engine.CreateObject("Spinner").AddComponent<LoadingCircle>();
        // A step of zero length gives the new spinner a frame without using up any of the measured
        // second.
        _game.Host.Step(0f);
        _game.Host.RunFor(1.0, frameDelta);
        Assert.Equal(200f, spinner.SceneObject.LocalRotation, 2f);
    }

    /// <summary>
    /// The second round repeats the same times, so the delay has to start over when the panel is
    /// shown again.
    /// </summary>
    [Fact]
    public void A_self_hiding_panel_hides_after_its_delay_each_time_it_is_shown()
    {
        var panel = _game.Engine.Build(() =>
        {
            var obj = _game.Engine.CreateObject("Notice");
            var auto = obj.AddComponent<AutoDisable>();
            auto.HidesAfterDelay = true;
            auto.DisableTime = 2f;
            return obj;
        });
        _game.Host.RunFor(1.9);
        Assert.True(panel.ActiveSelf);
        _game.Host.RunFor(0.2);
        Assert.False(panel.ActiveSelf);

        panel.SetActive(true);
        _game.Host.RunFor(1.9);
        Assert.True(panel.ActiveSelf);
        _game.Host.RunFor(0.2);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The panel comes back at 3 seconds. A countdown left over from the first showing would end at
    /// 4 and hide it after one second instead of four.
    /// </summary>
    [Fact]
    public void A_self_hiding_panel_closed_by_hand_and_shown_again_stays_for_its_whole_delay()
    {
        var panel = _game.Engine.Build(() =>
        {
            var obj = _game.Engine.CreateObject("Notice");
            var auto = obj.AddComponent<AutoDisable>();
            auto.HidesAfterDelay = true;
            auto.DisableTime = 4f;
            return obj;
        });
        _game.Host.RunFor(1.0);
        panel.SetActive(false); // the player taps its close button
        _game.Host.RunFor(2.0);
        panel.SetActive(true);  // the next notice of the same kind
        _game.Host.RunFor(3.9);
        Assert.True(panel.ActiveSelf);
        _game.Host.RunFor(0.2);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Coin_flights_launch_only_the_idle_coins_of_the_pool()
    {
        var wallet = _game.Engine.CreateObject("Wallet");
        wallet.Position = new Vector2(800, 450);
        var from = _game.Engine.CreateObject("From");
        // Registered before the build below, which loads the template by the same name.
        _game.Engine.Resources.RegisterTemplate("test/coin", coin => coin.AddComponent<Image>());
        var coins = _game.Engine.Build(() =>
        {
            var manager = _game.Engine.CreateObject("Coins").AddComponent<CoinsManager>();
            manager.CoinTemplate = _game.Engine.Resources.LoadTemplate("test/coin");
            manager.Target = wallet;
            manager.MaxCoins = 30;
            manager.Spread = 50;
            manager.MinAnimDuration = 0.5f;
            manager.MaxAnimDuration = 1.0f;
            manager.TransformFrom = from;
            return manager;
        });

        coins.CoinAnim();
        Assert.Empty(coins.CoinsQueue);
        Assert.Equal(30, coins.SceneObject.Children.Count(c => c.ActiveSelf));
        // Longer than the slowest flight of 1.0 second, so whatever durations the coins get, all
        // have landed.
        _game.Host.RunFor(1.1);

        // Each landing is counted, and the coin goes back to the queue hidden, still at the
        // wallet's position.
        Assert.Equal(30, coins.Coins);
        Assert.Equal(30, coins.CoinsQueue.Count);
        Assert.All(coins.CoinsQueue, c => Assert.False(c.ActiveSelf));
        Assert.All(coins.CoinsQueue, c => Assert.Equal(new Vector2(800, 450), c.Position));
    }

    public void Dispose()
    {
        // Same order as for any harness here: take the path, dispose the game, then delete its
        // folder.
        var root = _game.Root;
        _game.Dispose();
        GameHarness.DeleteRoot(root);
    }
}
