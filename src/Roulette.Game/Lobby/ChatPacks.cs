namespace Roulette.Game;

/// <summary>The lobby's four chat packs: an owned pack's phrases become the table's quick messages.</summary>
public sealed class ChatPacks : PackList
{
    public const int ChatPackPending = 29;

    protected override string Tag => "chatpack";
    protected override string RecordRpc => "buymessages";
    protected override string RecordMember => "MessagePack";
    protected override string RecordFailedLog => "chat pack not selected";
    public override int PendingValue => ChatPackPending;

    protected override bool Owns(PackOwnership ownership, string name) => ownership.OwnsChatPack(name);
    protected override void MarkOwned(PackOwnership ownership, string name) => ownership.MarkChatPackOwned(name);
    protected override void ClearContents(PackOwnership ownership) => ownership.ResetChatPacksState();

    protected override void AddContents(PackOwnership ownership, string name)
    {
        foreach (var phrase in PackCatalog.Phrases(name)) ownership.AddChatPack(phrase);
    }

    /// <summary>Lobby start-up: marks the owned chat packs and gathers their phrases.</summary>
    public Task<bool> InitializeChatPacks() => Refresh();
}
