using System.Diagnostics;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// An X server of our own (Xvfb) on a free display number, so window tests and benchmarks run side by side
/// and without a desktop. Stopped (and its lock removed by Xvfb) on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, int number)
    {
        _process = process;
        Number = number;
    }

    public int Number { get; }
    public string Name => $":{Number}";

    public static VirtualDisplay Start(int width = 1280, int height = 720, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(15);
        var random = new Random();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = 100 + random.Next(0, 800);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Bounded polling for the display's socket: the X server is a real process we wait for.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < limit && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, n);
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
        throw new InvalidOperationException("No free X display could be started (is Xvfb installed? tools/install-deps.sh installs it)");
    }

    /// <summary>Environment for a program drawing on this display with Mesa's software GL.</summary>
    public void Apply(ProcessStartInfo info)
    {
        info.Environment["DISPLAY"] = Name;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
