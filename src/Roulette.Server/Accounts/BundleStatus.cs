using System.Text.Json.Nodes;

namespace Roulette.Server.Accounts;

/// <summary>
/// The avatar and flag lists as the client reads them: {"Bundles": [{"Name", "Status", "Amount", "Currency"}]}
/// with Status "Selected", "Purchased" or "Neutral".
/// </summary>
public static class BundleStatus
{
    public const string Selected = "Selected";
    public const string Purchased = "Purchased";
    public const string Neutral = "Neutral";

    /// <summary>A new list: <paramref name="selected"/> chosen, every other name locked.</summary>
    public static JsonObject Create(IEnumerable<string> names, string selected)
    {
        var bundles = new JsonArray();
        foreach (var name in names)
        {
            bundles.Add(Entry(name, name == selected ? Selected : Neutral));
        }
        return new JsonObject { ["Bundles"] = bundles };
    }

    /// <summary>
    /// Selects <paramref name="name"/> in the list (a locked one becomes owned by being selected); the one
    /// selected before becomes "Purchased". Entries missing from an old list are added. Returns the name
    /// that was selected before, or null.
    /// </summary>
    public static string? Select(JsonObject details, IEnumerable<string> known, string name)
    {
        if (details["Bundles"] is not JsonArray bundles)
        {
            bundles = [];
            details["Bundles"] = bundles;
        }
        var present = new HashSet<string>(StringComparer.Ordinal);
        string? previous = null;
        foreach (var entry in bundles.OfType<JsonObject>())
        {
            var entryName = (string?)entry["Name"];
            if (entryName is null)
            {
                continue;
            }
            present.Add(entryName);
            if ((string?)entry["Status"] == Selected && entryName != name)
            {
                previous ??= entryName;
                entry["Status"] = Purchased;
            }
        }
        foreach (var missing in known.Where(k => !present.Contains(k)))
        {
            bundles.Add(Entry(missing, Neutral));
        }
        foreach (var entry in bundles.OfType<JsonObject>().Where(e => (string?)e["Name"] == name))
        {
            entry["Status"] = Selected;
        }
        return previous;
    }

    private static JsonObject Entry(string name, string status) =>
        new() { ["Name"] = name, ["Status"] = status, ["Amount"] = "0", ["Currency"] = "coins" };
}
