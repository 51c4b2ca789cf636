namespace Roulette.Game;

/// <summary>The lobby's 28 emoji items: an owned item becomes a gift at the table.</summary>
public sealed class EmojiPacks : PackList
{
    public const int EmojiPending = 49;

    protected override string Tag => "emojies";
    protected override string RecordRpc => "buyemojies";
    protected override string RecordMember => "EmojiePack";
    protected override string RecordFailedLog => "emjoy not selected";
    public override int PendingValue => EmojiPending;

    protected override bool Owns(PackOwnership ownership, string name) => ownership.OwnsEmojiItem(name);
    protected override void MarkOwned(PackOwnership ownership, string name) => ownership.MarkEmojiItemOwned(name);
    protected override void ClearContents(PackOwnership ownership) => ownership.ResetEmojyPacksState();
    protected override void AddContents(PackOwnership ownership, string name) => ownership.AddEmojyPack(name);

    /// <summary>Lobby start-up: marks the owned emoji items and gathers them.</summary>
    public Task<bool> InitializeEmojies() => Refresh();
}
