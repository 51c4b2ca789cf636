using System.Diagnostics;

namespace Roulette.Desktop;

/// <summary>Time since this process started, for the start-up's log lines (what the launch benchmark reads).</summary>
internal static class LaunchClock
{
    private static readonly DateTime _started = Process.GetCurrentProcess().StartTime;

    public static double Milliseconds => (DateTime.Now - _started).TotalMilliseconds;
}
