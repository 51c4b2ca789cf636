using System.Globalization;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>Shows the round trip of the match ping in a corner of the table.</summary>
public sealed class LatencyLabel : GameComponent
{
    private double? _shown = -1;

    protected override void OnUpdate()
    {
        var latency = Engine.Instances.Find<MatchHub>()?.LatencyMilliseconds;
        if (latency == _shown || GetComponent<TextLabel>() is not { } label)
            return;
        _shown = latency;
        label.Text = latency is { } ms ? string.Create(CultureInfo.InvariantCulture, $"{ms:0} ms") : "– ms";
    }
}
