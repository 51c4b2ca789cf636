using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

/// <summary>A gift button of the table's gift picker: sends the gift whose picture ("inapps/" and the gift id) it shows.</summary>
public sealed class GiftButton : GameComponent
{
    protected override void OnCreate() => GetComponent<Button>()?.Clicked.AddListener(() => _ = SendGiftData());

    /// <summary>The gift id: the name of the button's picture.</summary>
    public string GiftId
    {
        get
        {
            var path = GetComponent<Image>()?.Sprite?.Path ?? "";
            return path.StartsWith(KnownPictures.GiftFolder, StringComparison.Ordinal) ? path[KnownPictures.GiftFolder.Length..] : path;
        }
    }

    public async Task SendGiftData()
    {
        if (GiftId.Length == 0)
            return;
        if (await CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_GIFT_MESSAGE_SEND, OutgoingBodies.GiftSend(GiftId)))
            QuickMessageButton.Ancestor(SceneObject, QuickMessageButton.PickerLevels)?.SetActive(false);
    }
}
