using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Roulette.Server.Common;
using Roulette.Server.Data;

namespace Roulette.Server.Accounts;

/// <summary>What a new account starts with: a generated user name, a display name, the starting coins, the profile metadata and the avatar and flag lists.</summary>
public sealed class NewAccounts(IAccountStore repository, ServerClock clock, ServerOptions options)
{
    private const string NameAlphabet = "abcdefghijkmnpqrstuvwxyz23456789";

    public async Task<NewAccount> CreateAsync(string? requestedUsername)
    {
        var username = requestedUsername ?? await UniqueUsernameAsync();
        var now = clock.UnixSeconds.ToString(CultureInfo.InvariantCulture);
        var metadata = new JsonObject
        {
            ["avatarName"] = Catalog.DefaultAvatar,
            ["flagName"] = Catalog.DefaultFlag,
            // Due at once: a new player can collect free chips and spin the wheel straight away.
            ["collectFreeChips"] = now,
            ["spinningWheelTimer"] = now,
        };
        return new NewAccount(
            username,
            "Player" + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture),
            metadata.ToJsonString(),
            options.StartingCoins,
            [
                new StorageWrite(Catalog.AvatarCollection, Catalog.AvatarKey, BundleStatus.Create(Catalog.Avatars, Catalog.DefaultAvatar).ToJsonString()),
                new StorageWrite(Catalog.FlagCollection, Catalog.FlagKey, BundleStatus.Create(Catalog.Flags, Catalog.DefaultFlag).ToJsonString()),
            ]);
    }

    private async Task<string> UniqueUsernameAsync()
    {
        while (true)
        {
            var name = "player" + RandomNumberGenerator.GetString(NameAlphabet, 10);
            if (!await repository.UsernameTakenAsync(name))
            {
                return name;
            }
        }
    }
}
