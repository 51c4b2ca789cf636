/*
 * Switches a player's avatar or flag through one shared flow, for which the two sealed classes
 * supply the names, the catalogue list and the storage location. HandleAsync checks the requested
 * name against Known, then gives EditProfileAsync a callback that edits the stored ownership
 * object and the account metadata in the same call. The callback changes no coins; the balance is
 * only passed on in the answer.
 */
using System.Text.Json.Nodes;
using Roulette.Server.Accounts;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>
/// Selects an avatar or a flag: the name must be a known one; a locked one becomes owned, the new one is
/// "Selected", the old one "Purchased", and the metadata names the new one. Answers the wallet balance.
/// </summary>
internal abstract class ProfileSelectionRpc(IStorageStore repository) : IRpcHandler
{
    public abstract string Id { get; }
    protected abstract string What { get; }
    protected abstract string PayloadMember { get; }
    protected abstract string MetadataField { get; }
    protected abstract string Collection { get; }
    protected abstract string Key { get; }
    protected abstract IReadOnlyList<string> Known { get; }
    protected abstract string Default { get; }

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        var name = RpcPayload.RequiredString(payload, PayloadMember);
        // The ordinal comparison makes names case-sensitive, and checking first keeps an unknown
        // name from reaching storage.
        if (!Known.Contains(name, StringComparer.Ordinal))
        {
            throw new RpcException(400, $"Unknown {What} \"{name}\"");
        }
        var coins = await repository.EditProfileAsync(context.UserId, [(Collection, Key)], (metadata, values) =>
        {
            // values[0] belongs to the single (Collection, Key) pair requested above. If it is
            // absent or not a JSON object, a new one is built from Known and Default, so a first
            // selection needs no earlier setup.
            var details = values[0] as JsonObject ?? BundleStatus.Create(Known, Default);
            BundleStatus.Select(details, Known, name);
            metadata[MetadataField] = name;
            // Required when details was just created, since the new object is not in values until
            // it is assigned.
            values[0] = details;
            return true;
        });
        return coins is null ? throw new RpcException(404, "User account not found") : Wallet.Balance(coins.Value);
    }
}

internal sealed class SelectAvatarRpc(IStorageStore repository) : ProfileSelectionRpc(repository)
{
    public override string Id => "SelectInGameCurrencyAvatar";
    protected override string What => "avatar";
    protected override string PayloadMember => "AVATARNAME";
    protected override string MetadataField => "avatarName";
    protected override string Collection => Catalog.AvatarCollection;
    protected override string Key => Catalog.AvatarKey;
    protected override IReadOnlyList<string> Known => Catalog.Avatars;
    protected override string Default => Catalog.DefaultAvatar;
}

internal sealed class SelectFlagRpc(IStorageStore repository) : ProfileSelectionRpc(repository)
{
    public override string Id => "UpdatePlayerProfileFlag";
    protected override string What => "flag";
    protected override string PayloadMember => "FlagName";
    protected override string MetadataField => "flagName";
    protected override string Collection => Catalog.FlagCollection;
    protected override string Key => Catalog.FlagKey;
    protected override IReadOnlyList<string> Known => Catalog.Flags;
    protected override string Default => Catalog.DefaultFlag;
}
