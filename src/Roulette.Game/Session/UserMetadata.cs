/*
 * Reads an account's metadata JSON into an immutable record, taking each text from the root object
 * by its member name.
 */
using System.Text.Json;

namespace Roulette.Game;

/// <summary>The metadata of an account's user. Absent members stay empty.</summary>
public sealed record UserMetadata(string AvatarName, string FlagName, string CollectFreeChips, string SpinningWheelTimer)
{
    public static UserMetadata Parse(string? json)
    {
        // Null or empty input is parsed as "{}", while malformed text, even a lone space, throws a
        // JsonException.
        using var doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        var root = doc.RootElement;
        return new UserMetadata(
            AccountJson.Text(root, "avatarName"),
            AccountJson.Text(root, "flagName"),
            AccountJson.Text(root, "collectFreeChips"),
            AccountJson.Text(root, "spinningWheelTimer"));
    }
}
