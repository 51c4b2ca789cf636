using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Game;

// Quick messages and gifts shown at the seats.
public sealed partial class TableController
{
    /// <summary>Each receiving seat takes this long before the gift goes on to the next one.</summary>
    public const double GiftSeatSeconds = 1.0;

    /// <summary>Where flying gifts are placed.</summary>
    public SceneObject? GiftCanvas { get; set; }

    /// <summary>The quick-message and gift pickers, closed when the wheel spins.</summary>
    public SceneObject? ChatPanel { get; set; }
    public SceneObject? GiftPanel { get; set; }

    public ChatRecieverRoot? ChatState { get; private set; }
    public GiftRecieverRoot? GiftState { get; private set; }

    partial void StartChat() { }

    /// <summary>693: a quick message in the sender's seat bubble.</summary>
    public void ShowChatOnAvatar(string json)
    {
        if (!MatchJson.TryParse<ChatRecieverRoot>(json, out var chat))
        {
            Log.Warning("Couldn't read the quick message: " + json);
            return;
        }
        ChatState = chat;
        if (chat.ItemData.Length == 0)
            return;
        if (SeatPanels.Panel(Engine, chat.Sender) is { ChildCount: > 2 } panel
            && panel.GetChild(2).GetComponent<SeatChatBubble>() is { } bubble)
        {
            _ = bubble.Say(chat.ItemData);
        }
    }

    /// <summary>691: a gift flying to each receiving seat in turn, one second apart.</summary>
    public void SendGiftToAvatars(string json)
    {
        if (!MatchJson.TryParse<GiftRecieverRoot>(json, out var gift))
        {
            Log.Warning("Couldn't read the gift: " + json);
            return;
        }
        GiftState = gift;
        if (gift.Reciever is not { } receivers || KnownPictures.GiftPath(gift.ItemData) is not { } picture)
            return;
        StartSequence(async () =>
        {
            foreach (var seat in receivers)
            {
                if (SeatPanels.Panel(Engine, seat)?.Parent is not { } seatObject || GiftCanvas is null)
                    continue;
                var copy = Engine.Resources.Instantiate(TableTemplates.GiftToSeat, GiftCanvas);
                if (copy?.GetComponent<GiftFlight>() is not { } flight)
                    continue;
                Art.Show(copy.GetComponent<Image>()!, picture);
                _ = flight.Fly(AnchoredIn(GiftCanvas, seatObject));
                await Delay(GiftSeatSeconds);
            }
        });
    }

    // The seat's place as an anchored position under the gifts' parent, wherever the seat's own parent is.
    private static Vector2 AnchoredIn(SceneObject parent, SceneObject seat) => parent.InverseTransformPoint(seat.Position);
}
