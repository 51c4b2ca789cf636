using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Rendering;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The table scene "roulette": four seats with their player panels, the house, the hub with its listeners,
/// the controller, the chat log, the exit control and the panels that take over the screen, around named
/// holders that the round, betting, chips, coins and chat builders fill.
/// </summary>
internal static class TableScene
{
    public const int SeatCount = 4;
    public const string SeatNamePrefix = "Seat";
    public const string HouseName = "4";

    // Seat centres: two on the left, two on the right, seat 0 at the bottom left and on clockwise.
    // The chat log fills the gap between the left seats (their panels end at -140 and 70; the lower seat's chat
    // bubble reaches up to -120) and the felt.
    public const float ChatLogX = -765, ChatLogY = -25, ChatLogWidth = 360, ChatLogHeight = 176;
    private const float ChatLineWidth = ChatLogWidth - 20, ChatLineHeight = 56, ChatPicture = 40;

    private static readonly (float X, float Y)[] _seatPlaces = [(-820, -300), (-820, 230), (820, 230), (820, -300)];

    public static void Build(Scene scene)
    {
        CommonObjects.Add(scene);
        RegisterChatTemplates(scene.Engine);
        var canvas = Screen(scene);

        var betting = Empty(canvas, "BettingLayout");
        var wheel = Empty(canvas, "WheelHolder");
        var seats = Enumerable.Range(0, SeatCount).Select(i => Seat(canvas, i)).ToList();
        var house = Image(canvas, HouseName, 0, 470, 220, 90, Rgba.White.WithAlpha(0.25f), "ui/panel").SceneObject;
        house.GetComponent<Image>()!.HitTestTarget = false;
        // Under the chips, so a chip flying from a seat to the layout passes over the log, not beneath it.
        var chatLog = ChatLog(canvas);
        var chips = Empty(canvas, "ChipsHolder");
        var coins = Empty(canvas, "CoinsHolder");
        var round = Empty(canvas, "RoundShow");
        var timer = Empty(canvas, "TimerHolder");
        var callouts = Empty(canvas, "CalloutHolder");
        var chat = Empty(canvas, "ChatHolder");
        var exit = Button(canvas, "ExitButton", "LEAVE", -860, 490, 180, 80);
        var buyIn = Empty(canvas, "BuyInHolder");

        var hubObject = scene.CreateObject("MatchHub");
        var hub = hubObject.AddComponent<MatchHub>();
        hubObject.AddComponent<OpponentSeating>();
        hubObject.AddComponent<SeatCoinsListener>();
        hubObject.AddComponent<RejoinListener>();
        var outOfChips = hubObject.AddComponent<OutOfChipsListener>();
        hubObject.AddComponent<RoundTimeListener>();
        hubObject.AddComponent<SeatAvatarListener>();
        scene.CreateObject("TableSceneLoader").AddComponent<TableSceneLoader>();
        var controller = scene.CreateObject("TableController").AddComponent<TableController>();
        exit.Clicked.AddListener(hub.UnloadScene);

        outOfChips.KickPanel = Message(canvas, "kickPanel", "You were removed from the table.", "OK", hub.LeaveGame);
        var connection = Message(canvas, "ConnectionPanel", "Connection lost. Reconnecting...", "LEAVE", hub.LeaveGame);
        Image(connection.GetChild(0), "Spinner", 360, 150, 64, 64, Gold, "ui/spinner").SceneObject.AddComponent<LoadingCircle>();
        hub.ConnectionPanel = connection;
        var close = Message(canvas, "MatchClosePanel", "", "LOBBY", hub.LeaveGame);
        hub.MatchClosePanel = close;
        // The reason label is the second child of the panel's first child.
        hub.MatchCloseReason = close.GetChild(0).GetChild(1).GetComponent<TextLabel>();

        var parts = new TableSceneParts
        {
            Scene = scene, Canvas = canvas, Controller = controller, Hub = hub, Seats = seats, House = house,
            BettingLayout = betting, WheelHolder = wheel, RoundShow = round, TimerHolder = timer, CalloutHolder = callouts,
            ChipsHolder = chips, CoinsHolder = coins, BuyInHolder = buyIn, ChatHolder = chat, ChatLog = chatLog,
        };
        TableBettingLayout.Build(parts);
        TableRoundShow.Build(parts);
        TableChipsLayout.Build(parts);
        TableCoinsLayout.Build(parts);
        TableChatLayout.Build(parts);
        TableComfortLayout.Build(parts);
        TableSettingsLayout.Build(parts);
        TableTrustLayout.Build(parts);
    }

    /// <summary>
    /// A seat: its own picture shows the empty seat; its first child is the player panel, hidden while the
    /// seat is empty: [0] "PlayerAvatar", [1] details ([0] "PlayerName", [1] the coin box holding "PlayerCoin",
    /// [2] "PlayerFlag"), [2] the chat bubble with its "Text".
    /// </summary>
    private static SceneObject Seat(SceneObject canvas, int number)
    {
        var (x, y) = _seatPlaces[number];
        var seatImage = Image(canvas, SeatNamePrefix + number, x, y, 240, 320, Rgba.FromBytes(20, 40, 30).WithAlpha(0.7f), "ui/panel");
        seatImage.HitTestTarget = false;
        var seat = seatImage.SceneObject;
        seat.Tag = SeatPanels.SeatTag;

        var panel = Image(seat, number.ToString(CultureInfo.InvariantCulture), 0, 0, 240, 320, Rgba.White, "ui/panel");
        panel.HitTestTarget = false;
        panel.SceneObject.Tag = SeatPanels.PanelTag;
        Image(panel.SceneObject, SeatPanels.AvatarPart, 0, 60, 150, 150, Rgba.White).HitTestTarget = false;
        var details = Empty(panel.SceneObject, "Details", 0, -80, 230, 150);
        Label(details, SeatPanels.NamePart, "", 0, 30, 220, 50, size: 30, bold: true);
        var coinBox = Image(details, "CoinBox", 0, -25, 210, 50, Rgba.FromBytes(0, 0, 0).WithAlpha(0.45f), "ui/panel").SceneObject;
        coinBox.GetComponent<Image>()!.HitTestTarget = false;
        Image(coinBox, "Coin", -80, 0, 40, 40, Gold, "ui/coin").HitTestTarget = false;
        Label(coinBox, SeatPanels.CoinPart, "", 20, 0, 160, 44, size: 30, color: Gold, bold: true, alignment: TextAlignment.MiddleLeft);
        Image(details, SeatPanels.FlagPart, 80, 150, 64, 42, Rgba.White).HitTestTarget = false;
        var bubble = Image(panel.SceneObject, "ChatBubble", 0, 220, 300, 100, Rgba.White, "ui/panel").SceneObject;
        bubble.GetComponent<Image>()!.HitTestTarget = false;
        Label(bubble, "Text", "", 0, 0, 280, 90, size: 28, color: DarkInk);
        bubble.SetActive(false);
        panel.SceneObject.SetActive(false);
        return seat;
    }

    /// <summary>
    /// The chat log: a scroll area whose "Content" list takes one bubble per line. It stands in the left
    /// column between the two left seats, where no button, seat or bet spot lies.
    /// </summary>
    private static SceneObject ChatLog(SceneObject canvas)
    {
        var area = Image(canvas, "ChatLog", ChatLogX, ChatLogY, ChatLogWidth, ChatLogHeight, Rgba.FromBytes(0, 0, 0).WithAlpha(0.35f), "ui/panel").SceneObject;
        var content = Empty(area, "Content", 0, 0, ChatLineWidth, ChatLogHeight);
        var list = content.AddComponent<VerticalList>();
        list.Spacing = 6;
        list.FitHeightToContent = true;
        var scroll = area.AddComponent<ScrollView>();
        scroll.Content = content.GetComponent<RectPlacement>();
        area.AddComponent<TableChatLog>().ChatPanelContent = content;
        return area;
    }

    private static void RegisterChatTemplates(GameEngine engine)
    {
        const float pictureX = (ChatLineWidth - ChatPicture) / 2;
        engine.Resources.RegisterTemplate(TableChatLog.LeftTemplatePath, root => ChatLine(root, TextAlignment.MiddleLeft, -pictureX));
        engine.Resources.RegisterTemplate(TableChatLog.RightTemplatePath, root => ChatLine(root, TextAlignment.MiddleRight, pictureX));
    }

    // One chat line: its "Container" holds the sender's picture and then the text, which may wrap once.
    private static void ChatLine(SceneObject root, TextAlignment alignment, float pictureX)
    {
        const float textWidth = ChatLineWidth - ChatPicture - 12;
        Place(root, 0, 0, ChatLineWidth, ChatLineHeight);
        var container = Empty(root, TableChatLog.ContainerPart, 0, 0, ChatLineWidth, ChatLineHeight);
        Image(container, "Picture", pictureX, 0, ChatPicture, ChatPicture, Rgba.White).HitTestTarget = false;
        Label(container, "Text", "", -MathF.Sign(pictureX) * (ChatPicture + 12) / 2, 0, textWidth, ChatLineHeight, size: 22, alignment: alignment);
    }

    /// <summary>A full-screen dim that takes the taps beneath it, with a box: [0] the box, whose [1] is the message.</summary>
    private static SceneObject Message(SceneObject canvas, string name, string text, string button, Action action)
    {
        var panel = Image(canvas, name, 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(panel, "Box", 0, 0, 900, 420);
        Label(box, "Heading", "ROULETTE", 0, 150, 820, 70, size: 44, color: Gold, bold: true);
        Label(box, "Message", text, 0, 30, 820, 150, size: 40);
        Button(box, "OkButton", button, 0, -140, 300, 96, primary: true).Clicked.AddListener(action);
        panel.SetActive(false);
        return panel;
    }
}
