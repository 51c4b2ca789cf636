/*
 * Builds the statistics button and a hidden, full-canvas panel whose count labels start empty and
 * are filled by the attached StatisticsPanel. Opening requests the long window of numbers once;
 * the two window buttons only recount what is already loaded. The component looks labels up by
 * name, so a renamed one would no longer be filled.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>The "STATS" button and the statistics panel, for the table's canvas.</summary>
internal static class StatisticsLayout
{
    public static StatisticsPanel Add(SceneObject canvas, float x, float y, float width = 220, float height = 90)
    {
        var open = Button(canvas, "StatisticsButton", "STATS", x, y, width, height);

        var panel = Image(canvas, "StatisticsPanel", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(panel, "Box", 0, 0, 1800, 1000);
        Label(box, "Title", "", -300, 440, 1100, 70, size: 48, color: Gold, bold: true);
        var last100 = Button(box, "Last100", "LAST 100", 440, 440, 240, 80);
        var last500 = Button(box, "Last500", "LAST 500", 700, 440, 240, 80);
        // The numbers in six columns of seven (0 to 36 and 00).
        for (var i = 0; i < 38; i++)
        {
            // Integer division picks the column and the remainder the row: i = 37 gives column 5,
            // row 2, so x = 150 and y = 226. OnCreate stops at the first missing index, so the
            // numbering must have no gaps.
            Label(box, "Cell" + i, "", -800 + i / 7 * 190, 350 - i % 7 * 62, 180, 56, size: 28, alignment: TextAlignment.MiddleLeft);
        }
        // Colours (3), parities (2), dozens (3), columns (3).
        for (var i = 0; i < 11; i++)
        {
            Label(box, "Group" + i, "", 520, 350 - i * 52, 700, 48, size: 26, alignment: TextAlignment.MiddleLeft);
        }
        var edges = Label(box, "Edges", "", -100, -320, 1500, 240, size: 28, alignment: TextAlignment.UpperLeft);
        edges.WordWrap = true;
        var close = Button(box, "CloseButton", "CLOSE", 650, -430, 300, 90, primary: true);

        var statistics = panel.AddComponent<StatisticsPanel>();
        open.Clicked.AddListener(statistics.Open);
        close.Clicked.AddListener(statistics.Close);
        last100.Clicked.AddListener(() => statistics.ShowWindow(StatisticsPanel.ShortWindow));
        last500.Clicked.AddListener(() => statistics.ShowWindow(StatisticsPanel.LongWindow));
        // The open button hangs on the canvas, not in the panel, so it stays usable while the
        // panel is hidden.
        panel.SetActive(false);
        return statistics;
    }
}
