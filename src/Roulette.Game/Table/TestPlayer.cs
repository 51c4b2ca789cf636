using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>Developer aid: holds chip-flight data for trying out the layout; it has no behaviour.</summary>
public sealed class TestPlayer : Component
{
    public int StartNum { get; set; }
    public IReadOnlyList<int> EndNum { get; set; } = [];
    public IReadOnlyList<int> ChipNum { get; set; } = [];
}
