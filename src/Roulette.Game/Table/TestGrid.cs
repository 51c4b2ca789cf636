using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>Developer aid: logs the number list of one bet button ("1to12"). It sends nothing.</summary>
public sealed class TestGrid : Component
{
    public int[] Num { get; private set; } = [];

    public void SendNumbersToServer(string btnName)
    {
        if (btnName != "1to12") return;
        Num = new int[13];
        for (var i = 1; i <= 12; i++) Log.Info(Num[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
