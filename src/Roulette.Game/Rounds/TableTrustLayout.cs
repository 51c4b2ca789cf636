using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>The table's trust pieces: the commitment and verdict labels, the history and statistics panels, the "while you were away" notice.</summary>
internal static class TableTrustLayout
{
    public static void Build(TableSceneParts parts)
    {
        var canvas = parts.Canvas;
        var trust = Empty(canvas, "RoundTrust", -560, 410, 520, 110);
        var commitment = Label(trust, "Commitment", "", 0, 22, 520, 60, size: 24, alignment: TextAlignment.MiddleLeft);
        var verdict = Label(trust, "Verdict", "", 0, -34, 520, 40, size: 26, alignment: TextAlignment.MiddleLeft);

        // Right of the betting clock, above the layout: the top row is taken by leave, settings and favourites.
        RoundHistoryLayout.Add(canvas, 300, 330, 200, 80);
        var statistics = StatisticsLayout.Add(canvas, 520, 330, 200, 80);
        statistics.TableId = () => CurrentMatch.Id(GameServices.Of(canvas.Engine));

        var away = Image(canvas, "AwayNotice", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(away, "Box", 0, 0, 1300, 640);
        Label(box, "Title", "WHILE YOU WERE AWAY", 0, 250, 1200, 80, size: 52, color: Gold, bold: true);
        var text = Label(box, "Text", "", 0, 10, 1200, 380, size: 30, alignment: TextAlignment.UpperLeft);
        var ok = Button(box, "CloseButton", "OK", 0, -250, 260, 90, primary: true);
        ok.Clicked.AddListener(() => away.SetActive(false));
        away.SetActive(false);

        // The buttons and marks join the table's fixed controls under the chat's quick-message and gift pickers,
        // which open over them, and below every panel that takes over the screen; the new panels go on top of everything.
        var index = parts.ChatHolder.SiblingIndex;
        foreach (var name in new[] { "RoundTrust", "RoundHistoryButton", "StatisticsButton" })
        {
            canvas.FindChild(name)!.SiblingIndex = index++;
        }
        foreach (var name in new[] { "RoundHistoryPanel", "StatisticsPanel", "AwayNotice" })
        {
            canvas.FindChild(name)!.SetAsLastSibling();
        }

        var watch = trust.AddComponent<RoundTrustWatch>();
        watch.Controller = parts.Controller;
        watch.Hub = parts.Hub;
        watch.CommitmentLabel = commitment;
        watch.VerdictLabel = verdict;
        watch.AwayNotice = away;
        watch.AwayText = text;
    }
}
