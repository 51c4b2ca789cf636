using Roulette.Engine.Core;
using Roulette.Engine.Scenes;

namespace Roulette.Game;

/// <summary>
/// What the table scene's layout hands to the builders that fill it: the canvas, the controller and the hub,
/// the seats, and the named holders each builder fills. Holders are drawn in the order listed, under the
/// panels that take over the whole screen.
/// </summary>
public sealed class TableSceneParts
{
    public required Scene Scene { get; init; }
    public required SceneObject Canvas { get; init; }
    public required TableController Controller { get; init; }
    public required MatchHub Hub { get; init; }

    /// <summary>The seats "Seat0" to "Seat3", tagged "Player"; each one's first child is its panel "0" to "3".</summary>
    public required IReadOnlyList<SceneObject> Seats { get; init; }

    /// <summary>"4": the house, where swept chips go.</summary>
    public required SceneObject House { get; init; }

    /// <summary>"BettingLayout": the felt with the number cells and every bet spot.</summary>
    public required SceneObject BettingLayout { get; init; }

    /// <summary>"WheelHolder": the wheel and the ball.</summary>
    public required SceneObject WheelHolder { get; init; }

    /// <summary>"RoundShow": last numbers, the big winning number, the table overlay, the waiting panel.</summary>
    public required SceneObject RoundShow { get; init; }

    /// <summary>"TimerHolder": the betting clock.</summary>
    public required SceneObject TimerHolder { get; init; }

    /// <summary>"CalloutHolder": the number call-outs.</summary>
    public required SceneObject CalloutHolder { get; init; }

    /// <summary>"ChipsHolder": the chip selector and the chip template's parent.</summary>
    public required SceneObject ChipsHolder { get; init; }

    /// <summary>"CoinsHolder": the total bet and the win and lose display.</summary>
    public required SceneObject CoinsHolder { get; init; }

    /// <summary>"BuyInHolder": the in-game buy-in panel.</summary>
    public required SceneObject BuyInHolder { get; init; }

    /// <summary>"ChatHolder": the quick-message and gift pickers, the chat input, flying gifts.</summary>
    public required SceneObject ChatHolder { get; init; }

    /// <summary>"ChatLog": the list of typed chat lines, filled by <see cref="TableChatLog"/>.</summary>
    public required SceneObject ChatLog { get; init; }
}
