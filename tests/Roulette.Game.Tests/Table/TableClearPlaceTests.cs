using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests;

/// <summary>
/// The table's chat log and its waiting notice, in the real table scene with four seated players and betting
/// open, lie on the canvas clear of everything else drawn there (seats, buttons, the layout, the racetrack, the
/// chips, the chat bubbles), and the log's lines fit inside it.
/// </summary>
public sealed class TableClearPlaceTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public TableClearPlaceTests()
    {
        for (var seat = 0; seat < TableScene.SeatCount; seat++)
        {
            var user = seat == 2 ? HeadlessTable.LocalUser : "player" + seat;
            _table.Hub.Seats.SelfAddInList(new UserPresence("id-" + user, user, "s-" + user));
            _table.Receive(MatchMessageType.OPCODE_SET_PLAYER,
                RoulettePlayerAvatarParsing.ToJson(new RoulettePlayerAvatarParsing(user, 5000, seat, user, "avatar1", "usa", 10)));
        }
        _table.Game.Overlay.HideLoading();
        _table.Hub.ConnectionPanel!.SetActive(false);
        _table.Hub.ConnectionPanel = null;
        _table.Table.TableInteractable(false);
        _table.Game.Host.Step();
    }

    public void Dispose() => _table.Dispose();

    private GameEngine Engine => _table.Game.Engine;

    private SceneObject Log => Engine.FindObject("ChatLog")!;

    private static CanvasRect Bounds(SceneObject obj) => obj.GetComponent<RectPlacement>()!.Resolve().Bounds;

    private static bool Overlap(CanvasRect a, CanvasRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Within(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    [Theory]
    [InlineData("ChatLog")]
    [InlineData("WaitPanel")]
    public void It_lies_on_the_canvas_and_clear_of_everything_else_drawn(string name)
    {
        _table.Table.WaitPanel!.SetActive(true);
        // Every seat's chat bubble is up, as when all four players say something at once.
        for (var seat = 0; seat < TableScene.SeatCount; seat++)
            _table.Receive(MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE, Protocol.Json.MatchJson.Write(new ChatRecieverRoot("good luck", seat, [0, 1])));
        _table.Game.Host.RunFor(0.4);
        Assert.All(Enumerable.Range(0, TableScene.SeatCount), s => Assert.True(SeatPanels.Panel(Engine, s)!.GetChild(2).ActiveInHierarchy));
        var place = Engine.FindObject(name)!;
        var log = Bounds(place);
        Assert.InRange(log.X, 0, Canvas.ReferenceWidth);
        Assert.InRange(log.Right, 0, Canvas.ReferenceWidth);
        Assert.InRange(log.Y, 0, Canvas.ReferenceHeight);
        Assert.InRange(log.Bottom, 0, Canvas.ReferenceHeight);

        var covering = Engine.FindComponents<Graphic>()
            .Where(g => g.Enabled && g.Color.A > 0 && !Within(g.SceneObject, place) && g.SceneObject.GetComponent<RectPlacement>() is not null)
            .Select(g => (g.SceneObject, Box: Bounds(g.SceneObject)))
            // A full-screen dim belongs to a panel that takes over the whole screen while it is open.
            .Where(o => o.Box.Width < Canvas.ReferenceWidth && Overlap(o.Box, log))
            .Select(o => o.SceneObject.Name + " under " + o.SceneObject.Parent?.Name)
            .ToList();

        Assert.True(covering.Count == 0, name + " overlaps " + string.Join(", ", covering));
        // The chips row, racetrack and comfort buttons are among what was checked.
        Assert.All(new[] { "Racetrack", "RebetButton", "ExitButton", "Seat0", "Seat1" }, n => Assert.NotNull(Engine.FindObject(n)));
    }

    [Fact]
    public void A_long_line_stays_inside_the_log()
    {
        _table.Relay((long)MatchMessageType.OPCODE_SEND_SMS, Protocol.Json.MatchJson.Write(new SmsParsing { sendsms = "good luck everybody at this table tonight" }), "player0");
        _table.Game.Host.Step();

        var line = Engine.FindObject("Content")!.Children.Single(c => !c.IsDestroyed);
        var log = Bounds(Log);
        foreach (var part in line.GetComponentsInChildren<Graphic>())
        {
            var box = Bounds(part.SceneObject);
            Assert.True(box.X >= log.X && box.Right <= log.Right, $"{part.SceneObject.Name} runs out of the log: {box} in {log}");
        }
    }
}
