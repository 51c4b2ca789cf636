using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

/// <summary>A quick-message button of the table's chat picker: sends its phrase (its child text) to be shown over the sender's seat.</summary>
public sealed class QuickMessageButton : GameComponent
{
    /// <summary>The picker is this many levels above each of its buttons.</summary>
    public const int PickerLevels = 5;

    protected override void OnCreate() => GetComponent<Button>()?.Clicked.AddListener(() => _ = SendChatData());

    public string Phrase => SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true)?.Text ?? "";

    public async Task SendChatData()
    {
        if (await CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND, OutgoingBodies.QuickMessage(Phrase)))
            Ancestor(SceneObject, PickerLevels)?.SetActive(false);
    }

    internal static SceneObject? Ancestor(SceneObject obj, int levels)
    {
        var at = obj;
        for (var i = 0; i < levels && at is not null; i++)
            at = at.Parent;
        return at;
    }
}
