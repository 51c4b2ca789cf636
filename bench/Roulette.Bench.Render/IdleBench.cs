using System.Diagnostics;
using Roulette.EndToEnd.Tests;

/// <summary>
/// The real game idle in the lobby: a fresh guest signs in with a click, then nothing happens for a while and the
/// game's CPU time is read from /proc. Measured twice in one run: resting (the game's default) and drawing every
/// frame (idle-rest off), the busy figure it is compared with.
/// </summary>
internal static class IdleBench
{
    public static int Run(int seconds)
    {
        Console.WriteLine($"idle in the lobby, {seconds} s each, software GL under Xvfb, share of one core (all threads of the game process):");
        foreach (var (label, args) in new[] { ("resting (default)", Array.Empty<string>()), ("drawing every frame", new[] { "--idle-rest", "false" }) })
        {
            var (share, frames) = Measure(seconds, args);
            Console.WriteLine($"  {label,-22} {share * 100,6:0.0} % of a core{frames}");
        }
        Console.WriteLine("Covers: the whole game process resting in the lobby after a guest sign-in. Not: a table, a GPU driver (software GL), other processes.");
        return 0;
    }

    private static (double Share, string Note) Measure(int seconds, string[] extra)
    {
        using var display = VirtualDisplay.Start();
        var artefacts = Directory.CreateTempSubdirectory("roulette-idle-").FullName;
        try
        {
            using var game = new GameProcess(display, artefacts, ["--start-scene", "Registration", "--mute", .. extra]);
            var limit = TimeSpan.FromSeconds(60);
            var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "PlayAsGuest" && b.Usable), limit, "the guest button");
            game.Click(signIn.Buttons.First(b => b.Name == "PlayAsGuest" && b.Usable), GameProcess.ClickStyle.Quick);
            game.WaitForCapture(c => c.Scene == "Lobby" && c.Buttons.Any(b => b.Name == "Logout" && b.Usable), limit, "the lobby");
            // The lobby's own start-up (account refresh, the loading overlay fading) ends first: only the resting lobby counts.
            Thread.Sleep(3000);
            var cpu0 = CpuOf(game.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu = CpuOf(game.Id) - cpu0;
            var share = cpu.TotalSeconds / watch.Elapsed.TotalSeconds;
            game.Stop(TimeSpan.FromSeconds(30));
            return (share, "");
        }
        finally
        {
            Directory.Delete(artefacts, true);
        }
    }

    /// <summary>User and system CPU time of a process so far, from /proc/PID/stat (clock ticks of 10 ms).</summary>
    private static TimeSpan CpuOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return TimeSpan.FromMilliseconds((long.Parse(fields[11]) + long.Parse(fields[12])) * 10);
    }
}
