using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;
using Numbers = Roulette.Protocol.Table.Wheel;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The comfort controls (ComfortHolder): rebet, double, undo, clear and the key help button under the
/// chips, the racetrack of neighbour bets along the bottom, the notice line, and the key help panel.
/// </summary>
internal static class TableComfortLayout
{
    public const float ComfortButtonFontSize = 30;
    public const float ButtonsX = 180, ButtonsY = -455, RacetrackX = 160, RacetrackY = -512, CellWidth = 26, CellGap = 2;

    /// <summary>The key help, one line per key.</summary>
    public const string HelpText =
        "0-36 or 00, then Enter: straight bet\n" +
        "R / B: red / black    O / E: odd / even    L / H: 1-18 / 19-36\n" +
        "1, 2 or 3 then D: dozen    then C: column\n" +
        "Space: rebet    Backspace: undo    Escape: clear\n" +
        "Tab: next chip    ?: this help\n" +
        "F1 to F10: place favourite 1 to 10";

    public static void Build(TableSceneParts parts)
    {
        // Above the chat's controls, below the panels that take over the screen.
        var holder = Empty(parts.Canvas, "ComfortHolder");
        holder.SiblingIndex = parts.ChatHolder.SiblingIndex + 1;
        var table = parts.Controller;
        var row = Empty(holder, "ComfortButtons", ButtonsX, ButtonsY, 860, 60);
        (string Name, string Text, Action Click)[] buttons =
        [
            ("RebetButton", "REBET", table.Rebet),
            ("DoubleButton", "DOUBLE", table.Double),
            ("UndoButton", "UNDO", table.UndoBet),
            ("ClearButton", "CLEAR", table.ClearBets),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = Button(row, buttons[i].Name, buttons[i].Text, -330 + i * 180, 0, 168, 56);
            // The kit's button text is sized for tall buttons: at this height "DOUBLE" would run over the edges.
            if (button.SceneObject.FindChild("Text")?.GetComponent<TextLabel>() is { } label)
                label.FontSize = ComfortButtonFontSize;
            button.Clicked.AddListener(buttons[i].Click);
        }

        var help = Panel(parts.Canvas, "KeyHelpPanel", 0, 0, 1100, 480);
        Label(help, "KeyHelpTitle", "KEYBOARD BETTING", 0, 190, 1000, 60, size: 44, bold: true, color: Gold);
        Label(help, "KeyHelpText", HelpText, 0, -10, 1040, 310, size: 32);
        var close = Button(help, "KeyHelpClose", "OK", 0, -200, 200, 64, primary: true);
        close.Clicked.AddListener(() => help.SetActive(false));
        Keys(help, close, close);
        help.SetActive(false);
        var helpButton = Button(row, "KeyHelpButton", "?", 390, 0, 64, 56);
        helpButton.Clicked.AddListener(() => help.SetActive(!help.ActiveSelf));

        var notice = Label(holder, "TableNotice", "", TableBettingLayout.X, 192, 1300, 40, size: 30, color: Gold, bold: true);
        notice.SceneObject.AddComponent<AutoDisable>().DisableTime = 5f;
        notice.SceneObject.GetComponent<AutoDisable>()!.HidesAfterDelay = true;
        notice.SceneObject.SetActive(false);
        table.NoticeLabel = notice;

        Racetrack(holder, table);

        var keyboard = holder.AddComponent<TableKeyboard>();
        keyboard.Controller = table;
        keyboard.HelpPanel = help;
        keyboard.TypedLabel = Label(holder, "TypedNumber", "", ButtonsX + 470, ButtonsY, 100, 56, size: 34, color: Gold, bold: true);
    }

    /// <summary>The wheel's numbers in wheel order; a click bets the number and its two neighbours on each side.</summary>
    private static void Racetrack(SceneObject holder, TableController table)
    {
        var order = WheelPockets.Order;
        var width = order.Count * (CellWidth + CellGap);
        var track = Panel(holder, "Racetrack", RacetrackX, RacetrackY, width + 12, 52, Felt.WithAlpha(0.9f));
        for (var i = 0; i < order.Count; i++)
        {
            var number = order[i];
            var colour = Numbers.IsRed(number) ? Rgba.FromBytes(178, 34, 34) : Numbers.IsBlack(number) ? Rgba.FromBytes(24, 24, 24) : Rgba.FromBytes(20, 120, 60);
            var cell = Image(track, "n" + Numbers.Label(number), -width / 2 + i * (CellWidth + CellGap) + CellWidth / 2, 0, CellWidth, 44, colour, "ui/panel");
            var button = cell.SceneObject.AddComponent<Button>();
            button.TargetGraphic = cell;
            button.Clicked.AddListener(() => table.BetNeighbours(number));
            Label(cell.SceneObject, "Text", Numbers.Label(number), 0, 0, CellWidth, 40, size: 17, bold: true);
        }
    }
}
