using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>Fills the quick-message and gift pickers and the chat input (ChatHolder), and gives each seat's bubble its look and behaviour.</summary>
internal static class TableChatLayout
{
    public static void Build(TableSceneParts parts)
    {
        var holder = parts.ChatHolder;
        var chat = TableBettingPanels.Picker(holder, "ChatPanel", "ChatContent", "QUICK CHAT", "Unlock chat packs in the lobby to chat here.", 480, 120);
        var gifts = TableBettingPanels.Picker(holder, "GiftsPanel", "EmojyContent", "GIFTS", "Unlock gifts in the lobby to send them here.", 480, 120);
        TableBettingPanels.ChatBar(holder, 500, 470, chat, gifts);
        parts.Controller.ChatPanel = chat;
        parts.Controller.GiftPanel = gifts;
        parts.Controller.GiftCanvas = holder;

        foreach (var seat in parts.Seats)
        {
            var panel = seat.GetChild(0);
            if (panel.ChildCount < 3)
                continue;
            var bubble = panel.GetChild(2);
            if (bubble.GetComponent<Image>() is { } image)
                image.Sprite = Art.Sprite(holder.Engine, "table/bubble");
            if (bubble.GetComponent<RectPlacement>() is { } rect)
            {
                rect.SizeDelta = new(300, 140);
                rect.AnchoredPosition = BubblePlace(seat);
            }
            bubble.AddComponent<SeatChatBubble>().Hide();
        }
    }

    // Above the seat the top seats' bubbles would sit under the leave button and the chat bar, and the bottom
    // seats' over the chat log: every bubble comes down over the avatar's head instead. The side seats' bubbles
    // move in a little so they stay on screen.
    private static System.Numerics.Vector2 BubblePlace(Engine.Core.SceneObject seat)
    {
        var place = seat.GetComponent<RectPlacement>()?.AnchoredPosition ?? default;
        return new(place.X > 0 ? -20 : 20, 110);
    }
}
