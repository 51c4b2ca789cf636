using System.Text.Json;
using Roulette.Engine.Storage;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// Sets of bets the player saved under a name, to place again with one click: at most ten, kept in the
/// preferences as one JSON text. Saving under a name already used replaces that set. A stored text that
/// cannot be read counts as no favourites; spots or chips that are not the table's are dropped on reading.
/// </summary>
public sealed class FavouriteBets(IPreferenceStore prefs)
{
    public const string PrefKey = "favouriteBets";
    public const int MaxCount = 10;
    public const int MaxNameLength = 24;

    public sealed record Favourite(string Name, IReadOnlyList<(int Spot, int Chip)> Bets)
    {
        public long Total => Bets.Sum(b => (long)b.Chip);
    }

    private sealed record Stored(string Name, int[][] Bets);

    public IReadOnlyList<Favourite> All
    {
        get
        {
            try
            {
                var stored = JsonSerializer.Deserialize<Stored[]>(prefs.GetString(PrefKey)) ?? [];
                return stored.Where(s => s?.Name is { Length: > 0 } && s.Bets is not null)
                    .Select(s => new Favourite(s.Name, s.Bets.Where(b => b is [var spot, var chip] && TableLayout.FindSpot(spot) is not null && Chips.IsChip(chip))
                        .Select(b => (b[0], b[1])).ToList()))
                    .Take(MaxCount).ToList();
            }
            catch (JsonException)
            {
                return [];
            }
        }
    }

    /// <summary>Saves <paramref name="bets"/> under <paramref name="name"/>; null when saved, else the reason it was not.</summary>
    public string? Save(string name, IReadOnlyList<(int Spot, int Chip)> bets)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength)
            return $"A favourite needs a name of 1 to {MaxNameLength} characters.";
        if (bets.Count == 0)
            return "Place some bets first, then save them as a favourite.";
        var all = All.Where(f => f.Name != name).ToList();
        if (all.Count >= MaxCount)
            return $"You have {MaxCount} favourites already: delete one first.";
        all.Add(new Favourite(name, bets.ToList()));
        Write(all);
        return null;
    }

    public void Delete(string name) => Write(All.Where(f => f.Name != name).ToList());

    private void Write(IEnumerable<Favourite> all) => prefs.SetString(PrefKey,
        JsonSerializer.Serialize(all.Select(f => new Stored(f.Name, f.Bets.Select(b => new[] { b.Spot, b.Chip }).ToArray())).ToArray()));
}
