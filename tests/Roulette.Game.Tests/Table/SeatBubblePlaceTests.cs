using System.Numerics;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests;

/// <summary>
/// A seat's chat bubble, grown in the real table scene, lies wholly on the canvas and clear of the table's
/// buttons and chat bar, at every seat: a line said at a top seat must not hide under the leave button.
/// </summary>
public sealed class SeatBubblePlaceTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    private CanvasRect Bounds(string name) => _table.Game.Engine.FindObject(name, includeHidden: true)!.GetComponent<RectPlacement>()!.Resolve().Bounds;

    private static bool Overlap(CanvasRect a, CanvasRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_bubble_is_on_screen_and_clear_of_the_buttons(int seat)
    {
        _table.Receive(MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE, MatchJson.Write(new ChatRecieverRoot("good luck", seat, [0, 1])));
        _table.Game.Host.RunFor(0.4);

        var bubble = SeatPanels.Panel(_table.Game.Engine, seat)!.GetChild(2);
        Assert.Equal(Vector2.One, bubble.LocalScale);
        var box = bubble.GetComponent<RectPlacement>()!.Resolve().Bounds;
        Assert.InRange(box.X, 0, Canvas.ReferenceWidth);
        Assert.InRange(box.Right, 0, Canvas.ReferenceWidth);
        Assert.InRange(box.Y, 0, Canvas.ReferenceHeight);
        Assert.InRange(box.Bottom, 0, Canvas.ReferenceHeight);
        foreach (var name in new[] { "ExitButton", "ChatButton", "ChatInputField", "SendButton", "GiftButton" })
            Assert.False(Overlap(box, Bounds(name)), $"the bubble of seat {seat} lies over {name}");
    }
}
