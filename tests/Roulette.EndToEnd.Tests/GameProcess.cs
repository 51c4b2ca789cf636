using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// The game executable running in its own window on a <see cref="VirtualDisplay"/>, with a fresh home directory
/// and its own server port. It writes a capture (PNG and button list) whenever what can be pressed changes;
/// clicks go to its window as X11 events through xdotool, the same path a player's mouse takes.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public sealed record ButtonSpot(string Name, string Path, float X, float Y, float Width, float Height, bool Usable);

    public sealed record FieldSpot(string Name, string Path, float X, float Y, float Width, float Height, string Shown, bool Focused);

    public sealed record Capture(string Scene, string Png, IReadOnlyList<ButtonSpot> Buttons, IReadOnlyList<FieldSpot> Fields);

    private readonly Process _process;
    private readonly VirtualDisplay _display;
    private readonly StreamWriter _log;
    private string? _windowId;

    public GameProcess(VirtualDisplay display, string artefacts, params string[] extraArgs)
    {
        _display = display;
        Artefacts = artefacts;
        Home = Directory.CreateTempSubdirectory("roulette-window-").FullName;
        Port = FreePort();
        Directory.CreateDirectory(artefacts);
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "roulette.dll"));
        foreach (var a in new[] { "--home", Home, "--server-port", Port.ToString(), "--screenshot-dir", artefacts }.Concat(extraArgs))
            info.ArgumentList.Add(a);
        display.Apply(info);
        _log = new StreamWriter(Path.Combine(artefacts, "game.log")) { AutoFlush = true };
        _process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.WriteLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.WriteLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Artefacts { get; }
    public string Home { get; }
    public int Port { get; }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public IReadOnlyList<string> SceneLog()
    {
        var file = Path.Combine(Artefacts, "scenes.log");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    /// <summary>Waits (polling the window's capture files, within a wall-clock limit) for a capture that satisfies the condition.</summary>
    public Capture WaitForCapture(Func<Capture, bool> condition, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        var seen = 0;
        while (watch.Elapsed < limit)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game exited ({_process.ExitCode}) while waiting for {what}; see {Artefacts}/game.log");
            var lines = SceneLog().Where(l => l.StartsWith("captured ", StringComparison.Ordinal)).ToList();
            for (; seen < lines.Count; seen++)
            {
                var parts = lines[seen].Split(' ', 3);
                var png = parts[2];
                var buttons = JsonSerializer.Deserialize<List<ButtonSpot>>(File.ReadAllText(png[..^4] + ".buttons.json"))!;
                var fields = JsonSerializer.Deserialize<List<FieldSpot>>(File.ReadAllText(png[..^4] + ".fields.json"))!;
                var capture = new Capture(parts[1], png, buttons, fields);
                if (condition(capture)) return capture;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no capture showed {what} within {limit.TotalSeconds} s; scenes: {string.Join(" | ", SceneLog())}");
    }

    /// <summary>Waits (polling the game's log, within a wall-clock limit) until <paramref name="find"/> picks a line of it; returns that line.</summary>
    public string WaitForLog(Func<string[], string?> find, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game exited ({_process.ExitCode}) while waiting for {what}");
            string[] lines;
            lock (_log) lines = File.ReadAllLines(Path.Combine(Artefacts, "game.log"));
            if (find(lines) is { } line) return line;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game's log showed no {what} within {limit.TotalSeconds} s");
    }

    private string WindowId =>
        _windowId ??= XdoTool("search", "--sync", "--onlyvisible", "--name", "^Roulette$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Presses and releases the left button at the middle of a button, through the X server.</summary>
    public void Click(ButtonSpot button) => ClickAt(button.X + button.Width / 2, button.Y + button.Height / 2);

    public void Click(FieldSpot field) => ClickAt(field.X + field.Width / 2, field.Y + field.Height / 2);

    private void ClickAt(float x, float y) =>
        // The press is held across a few frames so the window sees it go down and come up: a press and release
        // that fall into one frame read as no click at all, and on a busy machine a frame can take a few tenths.
        XdoTool("mousemove", "--window", WindowId, "--sync", ((int)x).ToString(), ((int)y).ToString(), "mousedown", "1", "sleep", "0.5", "mouseup", "1");

    /// <summary>Types text as key presses into the focused window.</summary>
    public void Type(string text) => XdoTool("type", "--window", WindowId, "--delay", "40", text);

    /// <summary>Presses named keys (X11 key names such as Tab, BackSpace, Return).</summary>
    public void Key(params string[] keys) => XdoTool(["key", "--window", WindowId, "--delay", "60", .. keys]);

    private string XdoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        _display.Apply(info);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start (tools/install-deps.sh installs it)");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result.Trim();
    }

    /// <summary>Asks the game to close (as the desktop does on log-out) and waits for it to end.</summary>
    public bool Stop(TimeSpan limit)
    {
        if (_process.HasExited) return true;
        Process.Start("kill", ["-TERM", _process.Id.ToString()])!.WaitForExit(5000);
        return _process.WaitForExit((int)limit.TotalMilliseconds);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        lock (_log) _log.Dispose();
        try { Directory.Delete(Home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
