using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// One bet spot of the layout. Its object name is its bet position, from which the shared layout gives the
/// opcode and the covered numbers. A press on a spot targets it (with the spot sound); sliding onto other
/// spots while the button is held retargets, as a finger would; the release bets once on the spot under the
/// pointer, and a release off the layout bets nothing. Merely hovering does nothing.
/// </summary>
public sealed class BetSpotControl : GameComponent, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    private static readonly Rgba _idle = new(1f, 0.87f, 0.4f, 0f);
    private static readonly Rgba _targeted = new(1f, 0.87f, 0.4f, 0.3f);

    private Image? _highlight;

    public BetSpot Spot { get; private set; } = null!;
    public int Opcode => Spot.Opcode;
    public IReadOnlyList<int> BetNumbers => Spot.Numbers;
    public int BetPosition => Spot.Position;

    /// <summary>Places a bet on a spot; set by the table that owns the layout.</summary>
    public Action<BetSpotControl>? Bet { get; set; }

    protected override void OnCreate()
    {
        if (!SpotNames.TryFind(Name, out var spot))
            throw new InvalidOperationException($"\"{Name}\" is not a bet spot of the layout");
        Spot = spot;
        _highlight = GetComponent<Image>();
    }

    public void OnPointerDown(PointerEvent e) => Target();

    public void OnPointerEnter(PointerEvent e)
    {
        // Only a press that began on a spot and slides on retargets; a hovering mouse is no touch.
        if (Engine.Input.IsPointerDown && SpotAt(Engine.Ui.HitTest(e.PressPosition)) is not null)
            Target();
    }

    public void OnPointerExit(PointerEvent e) => Show(false);

    public void OnPointerUp(PointerEvent e)
    {
        Show(false);
        if (SpotAt(e.Over) is { } spot)
        {
            spot.Show(false);
            spot.Bet?.Invoke(spot);
        }
    }

    private void Target()
    {
        Show(true);
        Services.Sounds?.PlaySound(SoundIds.Bet);
    }

    private void Show(bool targeted)
    {
        if (_highlight is not null)
            _highlight.Color = targeted ? _targeted : _idle;
    }

    private static BetSpotControl? SpotAt(SceneObject? obj) => obj?.GetComponentInParent<BetSpotControl>();
}
