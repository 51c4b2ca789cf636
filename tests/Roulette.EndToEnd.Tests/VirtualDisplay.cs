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
    private const int NoSuchProcess = 3; // ESRCH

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
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var n = 100 + random.Next(0, 800);
            if (InUse(n)) continue;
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

    // A display number is in use while its lock names a running process. A lock left by a server that was killed
    // names a process that is gone: it and the socket beside it are stale, removed here, and the number is free.
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            var running = !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0
                || Terminate(pid, 0) == 0 || Marshal.GetLastPInvokeError() != NoSuchProcess;
            if (running) return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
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

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}
