using System.Text.Json;

namespace Roulette.Game;

/// <summary>The server's avatar or flag list ("Avatars"/"avatars", "Flags"/"flags"): {"Bundles": [...]}.</summary>
public sealed record BundleDetails(IReadOnlyList<Bundle>? Bundles)
{
    public const string Selected = "Selected";
    public const string Purchased = "Purchased";
    public const string Neutral = "Neutral";

    /// <summary>Reads a stored value; throws <see cref="JsonException"/> for a text that is not such a list.</summary>
    public static BundleDetails Parse(string json) =>
        JsonSerializer.Deserialize<BundleDetails>(json) ?? throw new JsonException("The list is empty.");

    /// <summary>The status that applies to <paramref name="name"/>: the first entry of a known status, or null.</summary>
    public string? StatusOf(string name) =>
        Bundles?.FirstOrDefault(b => b is not null && b.Name == name && b.Status is Selected or Purchased or Neutral)?.Status;
}
