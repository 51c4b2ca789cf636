using System.Globalization;
using System.Numerics;
using Roulette.Engine.Animation;
using Roulette.Engine.Core;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>
/// Fills the round's holders. WheelHolder: the overlay over the betting area with its closed sign, the wheel
/// and ball (shown while the wheel spins, over the closed betting area) and the result effect. RoundShow: the
/// last-numbers strip with its flash, the big winning number and the waiting panel. TimerHolder: the betting
/// clock. CalloutHolder: the number call-outs. Every number cell also gets its highlight as second child.
/// The band between the betting area and the top bar holds the strip (left), the clock (middle) and the
/// waiting panel (right).
/// </summary>
internal static class TableRoundShow
{
    public const float BandY = 295;
    public const float WheelScale = 0.6f;
    public static readonly Vector2 WheelCentre = new(-270, -45);
    public static readonly Vector2 StripSlot0 = new(-640, BandY);
    public const float StripSpacing = 110, BadgeSize = 96;
    public static readonly Vector2 ClockCentre = new(60, BandY);
    public const string ClosedText = "NO MORE BETS", WaitText = "WAIT FOR THE NEXT ROUND";

    public static void Build(TableSceneParts parts)
    {
        var controller = parts.Controller;
        Wheel(parts.WheelHolder, controller);
        Strip(parts.RoundShow, controller);
        BigNumber(parts.RoundShow, controller);
        controller.WaitPanel = WaitPanel(parts.RoundShow);
        controller.TimerHandler = Clock(parts.TimerHolder);
        controller.Vocals = Callouts(parts.CalloutHolder);
        Highlights(parts.BettingLayout);
    }

    private static void Wheel(SceneObject holder, TableController controller)
    {
        var area = Image(holder, "tableOverlay", TableBettingLayout.X, TableBettingLayout.Y, BettingLayout.Width * TableBettingLayout.Scale + 20,
            BettingLayout.Height * TableBettingLayout.Scale + 20, new Rgba(0, 0, 0, 0.45f), "ui/panel").SceneObject;
        var sign = Image(area, "ClosedSign", 420 - TableBettingLayout.X, -45 - TableBettingLayout.Y, 560, 117, Rgba.White, "table/overlay_sign");
        sign.HitTestTarget = false;
        Label(sign.SceneObject, "Text", ClosedText, 0, 0, 400, 76, size: 42, color: Gold, bold: true);
        sign.SceneObject.SetActive(false);
        controller.TableOverlay = area;

        var view = Empty(holder, "WheelView");
        var wheel = WheelLayout.Build(view, WheelCentre, WheelScale);
        view.SetActive(false);
        controller.WheelView = view;
        controller.Wheel = wheel.Wheel;
        controller.Ball = wheel.Ball;

        // The effect behind the win notice (drawn before the coins' holder, so under it).
        var effects = Empty(holder, "CanvasObjects");
        var effect = Image(effects, "ResultEffect", 0, 60, 900, 900, Rgba.White, "table/result_effect");
        effect.HitTestTarget = false;
        var hide = effect.SceneObject.AddComponent<AutoDisable>();
        hide.HidesAfterDelay = true;
        hide.DisableTime = 3f;
        effect.SceneObject.SetActive(false);
        controller.CanvasObjects = effects;
    }

    private static void Strip(SceneObject holder, TableController controller)
    {
        var strip = Image(holder, "LastNumbers", StripSlot0.X + 2 * StripSpacing, BandY, 5 * StripSpacing + 30, BadgeSize + 34,
            new Rgba(0, 0, 0, 0.35f), "ui/panel");
        strip.HitTestTarget = false;
        var texts = new List<TextLabel>();
        var badges = new List<Image>();
        for (var i = 0; i < LastNumbers.SlotCount; i++)
        {
            var badge = Image(strip.SceneObject, "Num" + i.ToString(CultureInfo.InvariantCulture), (i - 2) * StripSpacing, 0, BadgeSize, BadgeSize,
                Rgba.White, LastNumbers.GreenBadge);
            badge.HitTestTarget = false;
            badge.Enabled = false;
            badges.Add(badge);
            texts.Add(Label(badge.SceneObject, "Text", "", 0, 0, BadgeSize, BadgeSize, size: i == 0 ? 46 : 38, bold: true));
        }
        controller.NumText = texts;
        controller.NumImage = badges;

        var flash = Image(holder, "FirstNum", StripSlot0.X, StripSlot0.Y, BadgeSize * 1.4f, BadgeSize * 1.4f, Rgba.White.WithAlpha(0), "lastnumbers/flash");
        flash.HitTestTarget = false;
        var player = flash.SceneObject.AddComponent<AnimationPlayer>();
        player.Add(new AnimationClip(TableController.StatAnim,
            new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0, 0.6f), new Keyframe(0.35f, 1.3f, Ease.OutBack), new Keyframe(0.9f, 1f)),
            new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.15f, 1), new Keyframe(0.6f, 1), new Keyframe(0.9f, 0)),
            new AnimationTrack(AnimatedProperty.Rotation, new Keyframe(0, 0), new Keyframe(0.9f, -90, Ease.OutQuad))));
        controller.FirstNum = player;
    }

    // The panel sits where its child's (-800, 280) is the strip's newest slot, so the number's flights of the
    // round end on that slot and then off the left edge (-1500).
    private static void BigNumber(SceneObject holder, TableController controller)
    {
        var offset = StripSlot0 - new Vector2(TableController.BigNumberAtStrip, TableController.BigNumberY);
        var panel = Empty(holder, "WinNumPanel", offset.X, offset.Y);
        var number = Image(panel, "Number", TableController.BigNumberAside, TableController.BigNumberY, 128, 128, Rgba.White, TableNumbers.WinNumberPicture(0));
        number.HitTestTarget = false;
        panel.SetActive(false);
        controller.WinNumPanel = panel;
        controller.BigNumberHome = WheelCentre - offset;
    }

    // Between the right seats, across from the chat log and right of the felt (which ends at 688): right of the
    // clock the history and statistics buttons would cover its words.
    private static SceneObject WaitPanel(SceneObject holder)
    {
        var panel = Panel(holder, "WaitPanel", 818, TableScene.ChatLogY, 236, 130);
        panel.GetComponent<Image>()!.HitTestTarget = false;
        Label(panel, "Text", WaitText, 0, 0, 212, 116, size: 28, color: Gold, bold: true);
        return panel;
    }

    private static BettingTimer Clock(SceneObject holder)
    {
        var clock = Empty(holder, "BettingClock", ClockCentre.X, ClockCentre.Y, 240, 240);
        var alert = Image(clock, "Alert", 0, 0, 250, 250, Rgba.White, "table/clock_alert");
        alert.HitTestTarget = false;
        alert.SceneObject.SetActive(false);
        Image(clock, "Face", 0, 0, 200, 200, Rgba.White, "table/clock_face").HitTestTarget = false;
        var timer = clock.AddComponent<BettingTimer>();
        timer.Alert = alert.SceneObject;
        timer.TensDigit = Digit(clock, "image3", -22);
        timer.UnitsDigit = Digit(clock, "image4", 22);
        timer.MinutesDigit = Digit(clock, "Minutes", -74);
        timer.MinutesDigit.SceneObject.SetActive(false);
        var colon = Label(clock, "Colon", ":", -50, 4, 20, 70, size: 48, color: Gold, bold: true).SceneObject;
        colon.SetActive(false);
        timer.MinutesColon = colon;
        return timer;
    }

    private static Image Digit(SceneObject clock, string name, float x)
    {
        var digit = Image(clock, name, x, 0, 44, 66, Rgba.White, BettingTimer.DigitFolder + "0");
        digit.HitTestTarget = false;
        return digit;
    }

    private static NumberCallouts Callouts(SceneObject holder)
    {
        var callouts = Empty(holder, "vocals", 0, 0, 1, 1).AddComponent<NumberCallouts>();
        callouts.Clips = Enumerable.Range(0, NumberCallouts.ClipCount).Select(n => Art.Sound(holder.Engine, NumberCallouts.ClipPath(n))).ToArray();
        return callouts;
    }

    // A cell's second child is its highlight (the first is an empty marker, so the index is the one the round reads).
    private static void Highlights(SceneObject layout)
    {
        for (var n = 0; n < Numbers.PocketCount; n++)
        {
            var cell = layout.FindDescendant(TableNumbers.CellName(n));
            if (cell is null) continue;
            var size = cell.GetComponent<RectPlacement>()?.SizeDelta ?? new Vector2(96, 112);
            while (cell.ChildCount < 1) Empty(cell, "Marker", 0, 0, 1, 1);
            var glow = Image(cell, "Highlight", 0, 0, size.X, size.Y, TableController.RestColor, "table/pocket_highlight");
            glow.HitTestTarget = false;
            glow.SceneObject.SiblingIndex = 1;
            glow.SceneObject.SetActive(false);
        }
    }
}
