/*
 * Adds the settings and favourites buttons, their two full-screen panels, the red-number marks,
 * the latency text and the session reminder to the table. Build creates the panels hidden, wires
 * each button to flip its panel's active state, and gives the settings control the list of marks.
 * The panel methods only lay out widgets and connect them to TableSettingsPanel and
 * FavouritesPanel, which hold the behaviour. Build must run after the betting layout exists,
 * because the marks are attached to cells looked up by name, and a cell that is not found is
 * skipped.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;
using Numbers = Roulette.Protocol.Table.Wheel;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The table's settings and favourites (SettingsHolder): their buttons beside the exit, their panels, the
/// colour-blind marks on the red numbers of the layout and the racetrack, the session reminder and the
/// latency figure in the bottom right corner.
/// </summary>
internal static class TableSettingsLayout
{
    public const string MarkName = "RedMark";

    public static void Build(TableSceneParts parts)
    {
        // Made before the two panels, so the buttons are an earlier sibling and are drawn beneath
        // an open panel's dim.
        var holder = Empty(parts.Canvas, "SettingsHolder");
        var table = parts.Controller;

        var settings = SettingsPanel(parts.Canvas);
        var favourites = FavouritesPanel(parts.Canvas, table);
        var open = Button(holder, "SettingsButton", "SETTINGS", -650, 490, 220, 80);
        open.Clicked.AddListener(() => settings.SceneObject.SetActive(!settings.SceneObject.ActiveSelf));
        var fav = Button(holder, "FavouritesButton", "FAVOURITES", -380, 490, 270, 80);
        fav.Clicked.AddListener(() => favourites.SetActive(!favourites.ActiveSelf));
        settings.ColourBlindMarks = RedMarks(parts.Canvas);

        var latency = Label(holder, "LatencyText", "– ms", 860, -515, 180, 40, size: 26, alignment: TextAlignment.MiddleRight);
        latency.SceneObject.AddComponent<LatencyLabel>();
        // The reminder sits on the holder, which stays active here, while both panels start
        // hidden.
        holder.AddComponent<SessionReminder>().Controller = table;
    }

    private static TableSettingsPanel SettingsPanel(SceneObject canvas)
    {
        var panel = Image(canvas, "SettingsPanel", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(panel, "Box", 0, 0, 1100, 900);
        Label(box, "Title", "SETTINGS", 0, 390, 900, 70, size: 54, color: Gold, bold: true);
        // The control must exist before the rows, since method groups such as control.ToggleMute
        // bind to the instance as each row is built.
        var control = panel.AddComponent<TableSettingsPanel>();

        // Builds one setting line and returns its empty value label for the control to fill. With
        // a minus action the line is a stepper, with buttons at 50 and 410 either side of the
        // value at 230; with null it is a toggle with a single CHANGE button at 440, spanning 355
        // to 525 within the box's half width of 550.
        TextLabel Row(string name, string text, float y, Action? minus, Action plus)
        {
            Label(box, name + "Name", text, -260, y, 460, 60, size: 34, alignment: TextAlignment.MiddleLeft);
            var value = Label(box, name + "Value", "", 230, y, 260, 60, size: 34, bold: true);
            if (minus is not null)
                Button(box, name + "Less", "–", 50, y, 70, 60).Clicked.AddListener(minus);
            Button(box, name + (minus is null ? "Toggle" : "More"), minus is null ? "CHANGE" : "+", minus is null ? 440 : 410, y, minus is null ? 170 : 70, 60)
                .Clicked.AddListener(plus);
            return value;
        }

        control.MusicLabel = Row("Music", "Music volume", 320, () => control.ChangeMusicVolume(-1), () => control.ChangeMusicVolume(1));
        control.VolumeLabel = Row("Volume", "Effects volume", 250, () => control.ChangeVolume(-1), () => control.ChangeVolume(1));
        control.MuteLabel = Row("Mute", "Mute", 170, null, control.ToggleMute);
        control.FullScreenLabel = Row("FullScreen", "Full screen", 90, null, control.ToggleFullScreen);
        control.ColourBlindLabel = Row("ColourBlind", "Colour-blind marks", 10, null, control.ToggleColourBlind);
        control.ReminderLabel = Row("Reminder", "Session reminder", -70, () => control.ChangeReminder(-1), () => control.ChangeReminder(1));

        Label(box, "LimitName", "Daily loss limit", -260, -160, 460, 60, size: 34, alignment: TextAlignment.MiddleLeft);
        // Typing alone applies nothing here: SET is what calls SetLimit.
        control.LimitInput = Input(box, "LimitInput", "coins, empty: none", 150, -160, contentType: InputContentType.IntegerNumber, width: 300, height: 70);
        Button(box, "LimitSet", "SET", 420, -160, 140, 64, primary: true).Clicked.AddListener(control.SetLimit);
        control.LimitLabel = Label(box, "LimitText", "", 0, -240, 1000, 70, size: 28);

        var close = Button(box, "SettingsClose", "CLOSE", 0, -340, 260, 80, primary: true);
        close.Clicked.AddListener(() => panel.SetActive(false));
        Keys(panel, null, close);
        panel.SetActive(false);
        return control;
    }

    private static SceneObject FavouritesPanel(SceneObject canvas, TableController table)
    {
        var panel = Image(canvas, "FavouritesPanel", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(panel, "Box", 0, 0, 1000, 900);
        Label(box, "Title", "FAVOURITES", 0, 390, 900, 70, size: 54, color: Gold, bold: true);
        var control = panel.AddComponent<FavouritesPanel>();
        control.Controller = table;
        var rows = new List<(Button, TextLabel, Button)>();
        for (var i = 0; i < FavouriteBets.MaxCount; i++)
        {
            // Rows are 50 high at a pitch of 56. Row 9 is centred at -204 and ends at -229, just
            // above the name input's top edge at -245, so an eleventh row would run into it.
            var place = Button(box, "Favourite" + i, "", -60, 300 - i * 56, 760, 50);
            // Reuses the button's own text child when there is one, otherwise adds a label; the
            // font size is then set for both cases.
            var label = place.SceneObject.FindChild("Text")?.GetComponent<TextLabel>()
                ?? Label(place.SceneObject, "Text", "", 0, 0, 740, 44, size: 28);
            label.FontSize = 28;
            // A child of the row's button, so it hides with the row. At 430 from the row's centre
            // it starts 20 units past the row's right edge, which is at 380.
            var delete = Button(place.SceneObject, "Delete", "X", 430, 0, 60, 50);
            rows.Add((place, label, delete));
        }
        control.Rows = rows;
        control.NameInput = Input(box, "FavouriteName", "name", -160, -280, width: 520, height: 70);
        Button(box, "FavouriteSave", "SAVE BETS", 280, -280, 280, 70, primary: true).Clicked.AddListener(control.Save);
        control.Message = Label(box, "FavouriteMessage", "", 0, -350, 900, 50, size: 28);
        var close = Button(box, "FavouritesClose", "CLOSE", 0, -410, 240, 64);
        close.Clicked.AddListener(() => panel.SetActive(false));
        Keys(panel, null, close);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A white diamond on each red number of the layout and the racetrack, shown while the setting is on.</summary>
    private static IReadOnlyList<SceneObject> RedMarks(SceneObject canvas)
    {
        var marks = new List<SceneObject>();
        var layout = canvas.FindDescendant("Layout");
        var track = canvas.FindDescendant("Racetrack");
        // Starts at 1 because zero pockets are not red.
        for (var n = 1; n <= 36; n++)
        {
            if (!Numbers.IsRed(n))
                continue;
            // Pairs each cell with its mark size and upward offset; racetrack cells get the
            // smaller values. A missing parent gives a null cell, which is skipped below.
            foreach (var (cell, size, dy) in new[] { (layout?.FindChild(SpotNames.Of(TableLayout.CellPosition(n))), 22f, 36f), (track?.FindChild("n" + Numbers.Label(n)), 10f, 15f) })
            {
                if (cell is not null)
                    marks.Add(Mark(cell, size, dy));
            }
        }
        // The red diamond of the even-money row too: both diamonds are the same shape.
        if (layout?.FindChild(SpotNames.Of(TableLayout.RedSpot)) is { } red)
            marks.Add(Mark(red, 22, 0));
        return marks;
    }

    private static SceneObject Mark(SceneObject cell, float size, float dy)
    {
        // Added after the cell's existing children, so the child index by which the round finds a
        // highlight does not shift. Hit testing is off so that taps still reach the cell.
        var mark = Image(cell, MarkName, 0, dy, size, size, Rgba.White);
        mark.HitTestTarget = false;
        // Turns the square into a diamond, so a size of 22 measures about 31 from tip to tip.
        mark.SceneObject.LocalRotation = 45;
        mark.SceneObject.SetActive(false);
        return mark.SceneObject;
    }
}
