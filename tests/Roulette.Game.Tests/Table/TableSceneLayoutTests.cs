/*
 * Checks a loaded table scene against the lookups that the table's code makes by name, tag and
 * child index. xUnit creates the class anew for each test, so each gets its own HeadlessTable,
 * which Dispose tears down. The tests only read the scene: moving, renaming or reordering an
 * object in it is what makes them fail.
 */
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests.Table;

/// <summary>The table scene holds every object the table's code finds by name, tag or child index.</summary>
public sealed class TableSceneLayoutTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void Four_seats_in_name_order_each_with_its_numbered_panel_and_parts()
    {
        var engine = _table.Game.Engine;
        var seats = SeatPanels.AllSeats(engine);
        Assert.Equal(4, seats.Count);
        for (var i = 0; i < seats.Count; i++)
        {
            // The panel has to be child 0 and carry the seat's index as its name, so seats[2] must
            // hold "2"; a wrong seat order from AllSeats shows up here too.
            var panel = seats[i].GetChild(0);
            Assert.Equal(i.ToString(), panel.Name);
            Assert.Equal(SeatPanels.PanelTag, panel.Tag);
            // With nobody seated the panel is hidden and the seat's own image is on.
            Assert.False(panel.ActiveSelf);
            Assert.True(seats[i].GetComponent<Image>()!.Enabled);
            foreach (var part in new[] { SeatPanels.AvatarPart, SeatPanels.FlagPart, SeatPanels.NamePart, SeatPanels.CoinPart })
                Assert.NotNull(panel.FindDescendant(part));
            // The chat bubble is the panel's third child; the coin label sits two levels down the second.
            Assert.NotNull(panel.GetChild(2).GetComponentInChildren<TextLabel>(includeHidden: true));
            Assert.Same(panel.FindDescendant(SeatPanels.CoinPart)!.GetComponent<TextLabel>(), SeatPanels.CoinLabel(engine, i));
        }
        // Catches a tagged panel outside the four seats; the panels are inactive, so the search
        // has to include hidden objects.
        Assert.Equal(4, engine.FindObjectsWithTag(SeatPanels.PanelTag, includeHidden: true).Count);
    }

    /// <summary>
    /// The seat panels are "0" to "3", so "4" is a further object. Hidden objects count, so a pass
    /// proves presence, not visibility.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("ConnectionPanel")]
    [InlineData("MatchClosePanel")]
    [InlineData("kickPanel")]
    [InlineData("ChatLog")]
    [InlineData("ExitButton")]
    [InlineData("BettingLayout")]
    [InlineData("WheelHolder")]
    [InlineData("RoundShow")]
    [InlineData("TimerHolder")]
    [InlineData("CalloutHolder")]
    [InlineData("ChipsHolder")]
    [InlineData("CoinsHolder")]
    [InlineData("BuyInHolder")]
    [InlineData("ChatHolder")]
    public void The_named_objects_are_there(string name) =>
        Assert.NotNull(_table.Game.Engine.FindObject(name, includeHidden: true));

    [Fact]
    public void The_hub_knows_its_panels_and_the_close_reason_label_is_the_second_child_of_the_first()
    {
        var hub = _table.Hub;
        Assert.Same(_table.Game.Find("ConnectionPanel"), hub.ConnectionPanel);
        Assert.Same(_table.Game.Find("MatchClosePanel"), hub.MatchClosePanel);
        Assert.Same(hub.MatchClosePanel!.GetChild(0).GetChild(1).GetComponent<TextLabel>(), hub.MatchCloseReason);
        Assert.Same(_table.Table, hub.Table);
    }
}
