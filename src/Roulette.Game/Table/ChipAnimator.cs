using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// Makes, flies and lays the table's chips. Positions are table objects by name: seats "0" to "3" (their
/// player panels), the house "4", and bet spots named by their bet position. Every chip is a copy of the
/// template <see cref="TableTemplates.Chip"/>, a child of where it belongs, moved there by its
/// <see cref="ChipFlight"/>.
/// </summary>
public sealed class ChipAnimator : Component
{
    /// <summary>The name of a chip copy; the sweep hides those parked under a player panel.</summary>
    public const string ChipName = "Chip(Clone)";
    /// <summary>The tag of every chip root, collected by the sweep.</summary>
    public const string ChipTag = "chip";
    /// <summary>The tag of every chip face, faded out at the end of a round.</summary>
    public const string FaceTag = "Finish";

    public const float SweepSpeed = 180f;
    public const float SweepLerpTime = 180f;
    public const float FadeStep = 0.05f;
    public const double FadeInterval = 0.05;

    /// <summary>Chips per flight from a seat.</summary>
    public int TotalCoins { get; set; } = 1;
    /// <summary>Wait after each chip of a flight from a seat, seconds.</summary>
    public float TimeToSpawn { get; set; } = 0.05f;
    /// <summary>The speed given to the mover of every new chip.</summary>
    public float Speed { get; set; } = ChipFlight.DefaultSpeed;

    /// <summary>
    /// Flies chips: from a seat (0 to 3) to a spot for a bet, from a spot to a seat for a payout, and every
    /// chip on the table to the house for a sweep (end position 4). Other pairs do nothing.
    /// </summary>
    public Task SpawnCoins(int startPos, int endPos, int chipNum)
    {
        if (IsSeat(startPos))
            return StartSequence(() => FlyFromSeat(startPos, endPos, chipNum)).Task;
        if (IsSeat(endPos))
        {
            FlyChip(startPos, endPos, chipNum);
            return Task.CompletedTask;
        }
        if (endPos == TableLayout.HousePosition)
            return StartSequence(SweepToHouse).Task;
        return Task.CompletedTask;
    }

    private async Task FlyFromSeat(int seat, int endPos, int chipNum)
    {
        for (var i = 0; i < TotalCoins; i++)
        {
            if (FlyChip(seat, endPos, chipNum) is null)
                return;
            await Delay(TimeToSpawn);
        }
        await Delay(0.001);
    }

    /// <summary>One chip from the object at <paramref name="from"/> to the one at <paramref name="to"/>; null when either is missing.</summary>
    public SceneObject? FlyChip(int from, int to, int chipNum)
    {
        var source = Locate(from);
        var target = Locate(to);
        if (source is null || target is null)
            return null;
        var chip = MakeChip(target, chipNum);
        chip.Position = source.Position;
        return chip;
    }

    private async Task SweepToHouse()
    {
        var chips = Engine.FindObjectsWithTag(ChipTag, includeHidden: true, orderByName: true);
        var house = Locate(TableLayout.HousePosition);
        // Every seat, not only those of the players listed: seats need not be taken in order.
        for (var seat = 0; seat < TableLayout.SeatCount; seat++)
        {
            try
            {
                var panel = Locate(seat) ?? throw new InvalidOperationException($"no player panel {seat}");
                foreach (var child in panel.Children)
                {
                    if (child.Name == ChipName)
                        child.SetActive(false);
                }
            }
            catch (Exception e)
            {
                Log.Warning($"The chips of seat {seat} were not hidden: {e.Message}");
            }
        }
        if (house is null)
            return;
        foreach (var chip in chips)
        {
            if (!chip.IsDestroyed && chip.GetComponent<ChipFlight>() is { } flight)
            {
                chip.SetParent(house, keepWorldPlacement: true);
                flight.Retarget(house, SweepSpeed, SweepLerpTime);
            }
            await NextFrame();
        }
    }

    /// <summary>The chips of a losing spot fly to the house; false when the spot or the house is missing.</summary>
    public bool SendToHouse(int position)
    {
        var spot = Locate(position);
        var house = Locate(TableLayout.HousePosition);
        if (spot is null || house is null || IsSeat(position))
            return false;
        foreach (var chip in spot.Children.Where(c => c.Name == ChipName && !c.IsDestroyed).ToList())
        {
            chip.SetParent(house, keepWorldPlacement: true);
            chip.GetComponent<ChipFlight>()?.Retarget(house, Speed, ChipFlight.DefaultLerpTime);
        }
        return true;
    }

    /// <summary>Lays one chip of a round under way on its spot, without a flight.</summary>
    public SceneObject? LayChip(int position, int chipNum)
    {
        var spot = Locate(position);
        return spot is null ? null : MakeChip(spot, chipNum);
    }

    /// <summary>Lays every listed bet of a round under way on its spot.</summary>
    public void LayChips(IReadOnlyList<TableBetState>? bets)
    {
        if (bets is null)
            return;
        foreach (var bet in bets)
            LayChip(bet.Betpos, bet.Chip);
    }

    /// <summary>Takes back the chip laid last on the spot the server names; false when it has none.</summary>
    public bool UndoLastChip(string spotName)
    {
        var spot = Named(spotName.Trim());
        if (spot is null)
            return false;
        for (var i = spot.ChildCount - 1; i >= 0; i--)
        {
            var child = spot.GetChild(i);
            if (child.Name == ChipName && !child.IsDestroyed)
            {
                child.Destroy();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Fades every chip face on the table from <paramref name="alpha"/> down in steps of 0.05 every 50 ms,
    /// then destroys the chips with the step that reaches 0; from below 0 it destroys them at once.
    /// </summary>
    public async Task FadeOutChips(float alpha)
    {
        for (var step = 0; ; step++)
        {
            // Counted from the start so that 20 steps from 1 end on 0 exactly, whatever float rounding does.
            var level = alpha - step * FadeStep;
            var faces = Engine.FindObjectsWithTag(FaceTag);
            foreach (var face in faces)
            {
                if (face.GetComponent<Image>() is { } image)
                    image.Color = Rgba.White.WithAlpha(Math.Clamp(level, 0f, 1f));
            }
            if (level < FadeStep / 2)
            {
                foreach (var face in faces)
                    (face.Parent is { } chip && chip.Name == ChipName ? chip : face).Destroy();
                return;
            }
            await Delay(FadeInterval);
        }
    }

    private SceneObject MakeChip(SceneObject parent, int chipNum)
    {
        var chip = Engine.Resources.Instantiate(TableTemplates.Chip, parent)
            ?? throw new InvalidOperationException("the chip template is not registered");
        chip.Name = ChipName;
        chip.LocalPosition = Vector2.Zero;
        chip.LocalRotation = 0;
        chip.LocalScale = Vector2.One;
        if (chip.GetComponentInChildren<Image>() is { } face)
            Art.Show(face, "Chips/" + SpotNames.Of(chipNum));
        var flight = chip.GetComponent<ChipFlight>()!;
        flight.Target = parent;
        flight.Speed = Speed;
        return chip;
    }

    // Seats are found as the seat lookup finds them; the house and the spots by their names. Each is looked up
    // in the whole scene once and then kept while it lives: a flight a frame must not search the table every time.
    private SceneObject? Locate(int position)
    {
        if (_places.TryGetValue(position, out var known) && !known.IsDestroyed)
            return known;
        var found = IsSeat(position) ? SeatPanels.Panel(Engine, position) : Named(SpotNames.Of(position));
        if (found is null)
            _places.Remove(position);
        else
            _places[position] = found;
        return found;
    }

    private SceneObject? Named(string name)
    {
        if (_named.TryGetValue(name, out var known) && !known.IsDestroyed && known.Name == name)
            return known;
        var found = Engine.FindObject(name, includeHidden: true);
        if (found is null)
            _named.Remove(name);
        else
            _named[name] = found;
        return found;
    }

    private readonly Dictionary<int, SceneObject> _places = [];
    private readonly Dictionary<string, SceneObject> _named = new(StringComparer.Ordinal);

    private static bool IsSeat(int position) => position is >= 0 and < TableLayout.SeatCount;
}
