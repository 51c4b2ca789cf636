/*
 * Records that a player has unlocked a chat pack or emoji item; the two sealed classes choose the
 * payload member, the kind and the catalogue list. HandleAsync validates the name, confirms the
 * account exists, stores the unlock and answers an empty JSON object rather than a balance.
 * UnlocksRpc later reads the records back by the same kind.
 */
using Roulette.Server.Accounts;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>"buymessages" and "buyemojies": the client reports an unlocked chat pack or emoji item; a known name is recorded.</summary>
internal abstract class UnlockRpc(IUnlockStore repository, IAccountStore accounts) : IRpcHandler
{
    public abstract string Id { get; }
    protected abstract string PayloadMember { get; }
    protected abstract string Kind { get; }
    protected abstract IReadOnlyList<string> Known { get; }

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        var name = RpcPayload.RequiredString(payload, PayloadMember);
        if (!Known.Contains(name, StringComparer.Ordinal))
        {
            throw new RpcException(400, $"Unknown {Kind} \"{name}\"");
        }
        // Nothing is taken from the result of RecordUnlockAsync, so a missing account must be
        // detected here to be answered with 404.
        if (await accounts.GetUserAsync(context.UserId) is null)
        {
            throw new RpcException(404, "User account not found");
        }
        await repository.RecordUnlockAsync(context.UserId, Kind, name);
        return "{}";
    }
}

internal sealed class BuyMessagesRpc(IUnlockStore repository, IAccountStore accounts) : UnlockRpc(repository, accounts)
{
    /// <summary>
    /// Stored with each unlock and used by UnlocksRpc for its lookup, so changing this text would
    /// hide packs already recorded.
    /// </summary>
    public const string UnlockKind = "chat pack";

    public override string Id => "buymessages";
    protected override string PayloadMember => "MessagePack";
    protected override string Kind => UnlockKind;
    protected override IReadOnlyList<string> Known => Catalog.ChatPacks;
}

internal sealed class BuyEmojiesRpc(IUnlockStore repository, IAccountStore accounts) : UnlockRpc(repository, accounts)
{
    public const string UnlockKind = "emoji item";

    public override string Id => "buyemojies";
    protected override string PayloadMember => "EmojiePack";
    protected override string Kind => UnlockKind;
    protected override IReadOnlyList<string> Known => Catalog.EmojiItems;
}
