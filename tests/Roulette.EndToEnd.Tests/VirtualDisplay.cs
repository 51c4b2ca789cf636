using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// An X server of our own (Xvfb) on a free display number, so window tests and benchmarks run side by side
/// and without a desktop. Stopped on dispose with SIGTERM, so Xvfb removes its lock file and socket itself;
/// when it had to be killed, they are removed here.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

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
            Stop(p, n);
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
        Stop(_process, Number);
        _process.Dispose();
    }

    private static void Stop(Process process, int number)
    {
        if (!process.HasExited)
        {
            // Xvfb cleans up after itself on SIGTERM; SIGKILL (Process.Kill) would leave /tmp/.X{n}-lock behind.
            _ = Terminate(process.Id, SigTerm);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        if (process.HasExited)
        {
            foreach (var left in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
            {
                try
                {
                    File.Delete(left);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another user's display of the same number: not ours to remove.
                }
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);
}
