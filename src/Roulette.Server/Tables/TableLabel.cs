using System.Text.Json;

namespace Roulette.Server.Tables;

/// <summary>
/// The label a table publishes for listings: free seats and whether it still takes players, as JSON
/// ({"free":2,"open":true}) so that the listing RPC reads it without guessing.
/// </summary>
public readonly record struct TableLabel(int Free, bool Open)
{
    public string Format() => JsonSerializer.Serialize(new { free = Free, open = Open });

    /// <summary>Reads a label; anything unreadable counts as a closed table.</summary>
    public static TableLabel Parse(string? label)
    {
        try
        {
            using var document = JsonDocument.Parse(label ?? "");
            var root = document.RootElement;
            return new TableLabel(root.GetProperty("free").GetInt32(), root.GetProperty("open").GetBoolean());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new TableLabel(0, false);
        }
    }

    public bool HasFreeSeat => Open && Free > 0;
}
