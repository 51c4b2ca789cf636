using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>The templates the table copies at run time, registered once per engine.</summary>
public static class TableTemplates
{
    public const string Chip = "prefabs/Chip";
    /// <summary>A quick-message button of the chat picker; its child "Text" holds the phrase.</summary>
    public const string ChatItem = "prefabs/chatItem";
    /// <summary>A gift button of the gift picker; its picture ("inapps/" and the gift id) names the gift.</summary>
    public const string GiftItem = "prefabs/emojy";
    /// <summary>A gift picture flying to a seat.</summary>
    public const string GiftToSeat = "prefabs/EmojyToAvatar";

    public const float ChipSize = 56f;
    public const float GiftSize = 120f;

    public static void Register(ResourceStore resources)
    {
        resources.RegisterTemplate(Chip, BuildChip);
        resources.RegisterTemplate(ChatItem, BuildChatItem);
        resources.RegisterTemplate(GiftItem, BuildGiftItem);
        resources.RegisterTemplate(GiftToSeat, BuildGiftToSeat);
    }

    // The root carries the mover and the sweep's tag; its face the picture and the fade's tag. Neither takes
    // taps, so a stack of chips never hides its spot from the pointer.
    private static void BuildChip(SceneObject root)
    {
        root.Tag = ChipAnimator.ChipTag;
        var rect = root.AddComponent<RectPlacement>();
        rect.SizeDelta = new(ChipSize, ChipSize);
        root.AddComponent<ChipFlight>();
        var face = root.Engine.CreateObject("Face", root);
        face.Tag = ChipAnimator.FaceTag;
        face.AddComponent<RectPlacement>().Stretch();
        face.AddComponent<Image>().HitTestTarget = false;
    }

    private static void BuildChatItem(SceneObject root)
    {
        root.AddComponent<RectPlacement>().SizeDelta = new(440, 84);
        var image = root.AddComponent<Image>();
        image.Sprite = root.Engine.Resources.LoadSprite("ui/button");
        root.AddComponent<Button>().TargetGraphic = image;
        var text = root.Engine.CreateObject("Text", root);
        text.AddComponent<RectPlacement>().SizeDelta = new(410, 70);
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 36;
        label.Bold = true;
        root.AddComponent<QuickMessageButton>();
    }

    private static void BuildGiftItem(SceneObject root)
    {
        root.AddComponent<RectPlacement>().SizeDelta = new(GiftSize, GiftSize);
        var image = root.AddComponent<Image>();
        image.PreserveAspect = true;
        root.AddComponent<Button>().TargetGraphic = image;
        root.AddComponent<GiftButton>();
    }

    private static void BuildGiftToSeat(SceneObject root)
    {
        root.AddComponent<RectPlacement>().SizeDelta = new(GiftSize * 0.6f, GiftSize * 0.6f);
        var image = root.AddComponent<Image>();
        image.PreserveAspect = true;
        image.HitTestTarget = false;
        root.AddComponent<GiftFlight>();
    }
}
