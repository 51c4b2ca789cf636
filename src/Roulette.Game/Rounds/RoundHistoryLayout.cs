/*
 * Builds the history button and a dimmed, full-canvas panel with row buttons, a status line and a
 * receipt area, then attaches the RoundHistoryPanel that drives them. That component finds its
 * children by name, so the names given here must match those in its OnCreate. Opening the panel
 * loads the rounds and fills the rows; tapping a row fills the receipt.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>The "HISTORY" button and the round history panel, for any screen's canvas.</summary>
internal static class RoundHistoryLayout
{
    /// <summary>Adds the button at (<paramref name="x"/>, <paramref name="y"/>) and the hidden panel over the whole canvas.</summary>
    public static RoundHistoryPanel Add(SceneObject canvas, float x, float y, float width = 260, float height = 100)
    {
        var open = Button(canvas, "RoundHistoryButton", "HISTORY", x, y, width, height);

        var panel = Image(canvas, "RoundHistoryPanel", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(panel, "Box", 0, 0, 1760, 980);
        Label(box, "Title", "YOUR LAST ROUNDS", 0, 430, 1200, 80, size: 56, color: Gold, bold: true);
        Label(box, "Status", "", -420, 370, 820, 50, size: 30, alignment: TextAlignment.MiddleLeft);
        // Centres step down by 78 for a height of 70, leaving a gap of 8: row 0 sits at 290, row 9
        // at -412. A row stays hidden until the panel's Show has a round for it.
        for (var i = 0; i < RoundHistoryPanel.Shown; i++)
        {
            var row = Button(box, "Round" + i, "", -420, 290 - i * 78, 840, 70, sprite: "ui/input");
            Label(row.SceneObject, "Text", "", 0, 0, 800, 60, size: 28, color: DarkInk, alignment: TextAlignment.MiddleLeft);
            row.SceneObject.SetActive(false);
        }
        var receipt = Label(box, "Receipt", "", 440, 20, 820, 760, size: 28, alignment: TextAlignment.UpperLeft);
        receipt.WordWrap = true;
        var close = Button(box, "CloseButton", "CLOSE", 0, -430, 300, 90, primary: true);

        var history = panel.AddComponent<RoundHistoryPanel>();
        open.Clicked.AddListener(history.Open);
        close.Clicked.AddListener(history.Close);
        panel.SetActive(false);
        return history;
    }
}
