using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>
/// The table's chat log: every relayed chat line (137) becomes a bubble in the list, the local player's on
/// the right with the local avatar, the others' on the left with the sender's avatar. Each bubble's part
/// "Container" holds the picture as its first child and the text as its second.
/// </summary>
public sealed class TableChatLog : HubListener
{
    public const string LeftTemplatePath = "prefabs/ChatLineLeft";
    public const string RightTemplatePath = "prefabs/ChatLineRight";
    public const string ContainerPart = "Container";

    /// <summary>The log keeps this many lines; older ones leave it.</summary>
    public const int MaxLines = 100;

    public string LeftMessagePrefab { get; set; } = LeftTemplatePath;
    public string RightMessagePrefab { get; set; } = RightTemplatePath;

    /// <summary>The list that bubbles are added to.</summary>
    public SceneObject? ChatPanelContent { get; set; }

    protected override void Subscribe(MatchHub hub) => hub.OnRouletteSms += RecieveMessageState;
    protected override void Unsubscribe(MatchHub hub) => hub.OnRouletteSms -= RecieveMessageState;

    public void RecieveMessageState(SmsParsing message, string sender)
    {
        if (ChatPanelContent is null) return;
        var local = sender == Services.Prefs.GetString(PrefKeys.Username);
        var picture = local
            ? Services.Prefs.GetString(PrefKeys.AvatarName)
            : Hub?.Roster.LastOrDefault(p => p.UserName == sender)?.DpName ?? "";
        var bubble = Engine.Resources.Instantiate(local ? RightMessagePrefab : LeftMessagePrefab, ChatPanelContent);
        if (bubble?.FindDescendant(ContainerPart) is not { } container) return;
        if (container.ChildCount > 0 && container.GetChild(0).GetComponent<Image>() is { } image)
        {
            if (KnownPictures.AvatarPath(picture) is { } path) Art.Show(image, path);
            else image.Color = image.Color.WithAlpha(0f);
        }
        if (container.ChildCount > 1 && TextOf(container.GetChild(1)) is { } text) text.Text = message.sendsms;
        // Destruction waits for the end of the frame: count the lines still alive.
        var lines = ChatPanelContent.Children.Where(c => !c.IsDestroyed).ToList();
        for (var i = 0; i < lines.Count - MaxLines; i++) lines[i].Destroy();
    }

    private static TextLabel? TextOf(SceneObject obj) => obj.GetComponent<TextLabel>() ?? obj.GetComponentInChildren<TextLabel>(includeHidden: true);
}
