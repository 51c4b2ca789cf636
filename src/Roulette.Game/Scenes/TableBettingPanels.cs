using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The betting side of the table scene, each piece under the holder the scene gives it: the chip row, the
/// total bet, the win and lose notice, the in-game buy-in panel, the chat and gift pickers and the chat bar.
/// </summary>
internal static class TableBettingPanels
{
    public const float ChipButtonSize = 96;
    /// <summary>The ring shown round the selected chip, a child of each chip button.</summary>
    public const string SelectedRing = "Selected";

    /// <summary>Ten chip buttons, smallest first, each named "Chip" and its value, with a ring shown on the selected one.</summary>
    public static IReadOnlyList<Button> ChipRow(SceneObject parent, float x, float y)
    {
        var row = Empty(parent, "BetChips", x, y, Chips.Values.Count * (ChipButtonSize + 12), ChipButtonSize + 24);
        var buttons = new List<Button>();
        for (var i = 0; i < Chips.Values.Count; i++)
        {
            var value = Chips.Values[i];
            var left = -(Chips.Values.Count - 1) * (ChipButtonSize + 12) / 2;
            var button = Button(row, "Chip" + SpotNames.Of(value), "", left + i * (ChipButtonSize + 12), 0, ChipButtonSize, ChipButtonSize,
                sprite: "Chips/" + SpotNames.Of(value));
            var ring = Image(button.SceneObject, SelectedRing, 0, 0, ChipButtonSize * 1.25f, ChipButtonSize * 1.25f, Rgba.White, "table/chip_ring");
            ring.HitTestTarget = false;
            ring.SceneObject.SetActive(false);
            buttons.Add(button);
        }
        return buttons;
    }

    /// <summary>The local player's total bet, "$0" until the server says otherwise.</summary>
    public static TextLabel TotalBet(SceneObject parent, float x, float y)
    {
        var box = Panel(parent, "TotalBetBox", x, y, 300, 96);
        box.GetComponent<Image>()!.HitTestTarget = false;
        Label(box, "Title", "TOTAL BET", 0, 24, 280, 36, size: 26, color: Gold, bold: true);
        return Label(box, "PlayerTotalBet", "$0", 0, -16, 280, 52, size: 42, bold: true);
    }

    /// <summary>The win and lose notice: its first child is the box, whose children are the headline and the amount.</summary>
    public static SceneObject WinText(SceneObject parent)
    {
        var panel = Empty(parent, "winTextPanel", 0, 60, 720, 300);
        var box = Image(panel, "Box", 0, 0, 720, 300, Rgba.White, "table/result_box").SceneObject;
        box.GetComponent<Image>()!.HitTestTarget = false;
        Label(box, "Headline", "", 0, 50, 600, 110, size: 88, bold: true);
        Label(box, "Amount", "", 0, -60, 600, 90, size: 64, color: Gold, bold: true);
        box.LocalScale = System.Numerics.Vector2.Zero;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The in-game buy-in panel: a dimmed screen with the amount slider, its maximum button and the buy-in button.</summary>
    public static TableBuyInSlider BuyInPanel(SceneObject parent)
    {
        var panel = Image(parent, "Buy_IN_Panel", 0, 0, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(panel, "Box", 0, 0, 1000, 560);
        Label(box, "Title", "BUY IN", 0, 210, 900, 80, size: 60, color: Gold, bold: true);
        Label(box, "Hint", "Your stack is running low. Bring more coins to the table.", 0, 130, 900, 70, size: 34);
        var amount = Label(box, "PlayerChipsOnSlider", "500", 0, 50, 500, 80, size: 56, bold: true);
        var slider = Image(box, "RouletteSlider", -90, -40, 620, 40, Rgba.White, "ui/slider_track").SceneObject.AddComponent<Slider>();
        var max = Button(box, "MaxBtn", "", 330, -40, 160, 72, sprite: "table/max_normal");
        var buy = Button(box, "BuyInButton", "BUY IN", 150, -180, 360, 110, primary: true);
        var close = Button(box, "CloseButton", "LATER", -250, -180, 300, 110);
        close.Clicked.AddListener(() => panel.SetActive(false));
        var control = panel.Engine.Build(() =>
        {
            var buyIn = panel.AddComponent<TableBuyInSlider>();
            buyIn.RouletteSlider = slider;
            buyIn.PlayerChipsOnSlider = amount;
            buyIn.MaxButton = max.SceneObject.GetComponent<Image>();
            buyIn.MaxReachedImage = Art.Sprite(panel.Engine, "table/max_red");
            buyIn.MaxNormalImage = Art.Sprite(panel.Engine, "table/max_normal");
            return buyIn;
        });
        max.Clicked.AddListener(() => slider.Value = slider.MaxValue);
        buy.Clicked.AddListener(control.OnClickBuyIn);
        panel.SetActive(false);
        return control;
    }

    /// <summary>
    /// A picker ("ChatPanel" with "ChatContent", "GiftsPanel" with "EmojyContent"): the panel's first child is
    /// its frame, whose second child is the hint shown while the player owns nothing to pick. Items go under
    /// the content, five levels below the panel: content, view, scroll area, frame, panel.
    /// </summary>
    public static SceneObject Picker(SceneObject parent, string name, string contentName, string title, string hint, float x, float y)
    {
        var panel = Empty(parent, name, x, y, 520, 640);
        var frame = Panel(panel, "Frame", 0, 0, 520, 640);
        Label(frame, "Title", title, 0, 276, 460, 60, size: 40, color: Gold, bold: true);
        Label(frame, "Hint", hint, 0, 0, 440, 200, size: 32);
        var scroll = Empty(frame, "Scroll", 0, -30, 460, 520);
        var view = Empty(scroll, "View", 0, 0, 460, 520);
        view.AddComponent<Image>().Color = new Rgba(0, 0, 0, 0);
        var area = scroll.AddComponent<ScrollView>();
        var content = Empty(view, contentName, 0, 0, 460, 520);
        var rect = content.GetComponent<RectPlacement>()!;
        rect.AnchorMin = new(0, 1);
        rect.AnchorMax = new(1, 1);
        rect.Pivot = new(0.5f, 1);
        rect.SizeDelta = new(0, 520);
        rect.AnchoredPosition = new(0, 0);
        var list = content.AddComponent<VerticalList>();
        list.Spacing = 10;
        list.FitHeightToContent = true;
        area.Content = rect;
        var close = Button(frame, "CloseButton", "", 236, 296, 64, 64, sprite: "ui/close");
        close.Clicked.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The typed chat bar with its send button, and the buttons that open the two pickers.</summary>
    public static ChatInput ChatBar(SceneObject parent, float x, float y, SceneObject chatPicker, SceneObject giftPicker)
    {
        var bar = Empty(parent, "ChatBar", x, y, 760, 100);
        var input = Input(bar, "ChatInputField", "Say something…", -60, 0, width: 480, height: 84);
        input.CharacterLimit = 200;
        var send = Button(bar, "SendButton", "", 240, 0, 84, 84, sprite: "table/send");
        var chat = Button(bar, "ChatButton", "", -400, 0, 96, 96, sprite: "table/chat_button");
        var gift = Button(bar, "GiftButton", "", 330, 0, 96, 96, sprite: "table/gift_button");
        chat.Clicked.AddListener(() => { giftPicker.SetActive(false); chatPicker.SetActive(!chatPicker.ActiveSelf); });
        gift.Clicked.AddListener(() => { chatPicker.SetActive(false); giftPicker.SetActive(!giftPicker.ActiveSelf); });
        return bar.Engine.Build(() =>
        {
            var control = bar.AddComponent<ChatInput>();
            control.InputField = input;
            control.SendButton = send;
            return control;
        });
    }
}
