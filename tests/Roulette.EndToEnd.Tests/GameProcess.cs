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
    public sealed record ButtonSpot(string Name, string Path, float X, float Y, float Width, float Height, bool Usable, string Kind = "Button");

    public sealed record FieldSpot(string Name, string Path, float X, float Y, float Width, float Height, string Shown, bool Focused);

    public sealed record Capture(string Scene, string Png, IReadOnlyList<ButtonSpot> Buttons, IReadOnlyList<FieldSpot> Fields);

    private readonly Process _process;
    private readonly VirtualDisplay _display;
    private readonly StreamWriter _log;
    private readonly System.Text.StringBuilder _output = new();
    private string? _windowId;
    private readonly bool _ownsHome;

    public GameProcess(VirtualDisplay display, string artefacts, params string[] extraArgs)
        : this(display, artefacts, null, null, extraArgs)
    {
    }

    /// <summary>
    /// A second window beside <paramref name="first"/>: the same home and server port (so it plays against the
    /// first one's server); give it its own "--profile".
    /// </summary>
    public GameProcess(VirtualDisplay display, string artefacts, GameProcess? first, params string[] extraArgs)
        : this(display, artefacts, first?.Home, first?.Port, extraArgs)
    {
    }

    /// <summary>A game that keeps its profile in <paramref name="home"/>, kept after it ends (a second run of the same player).</summary>
    public static GameProcess WithHome(VirtualDisplay display, string artefacts, string home, params string[] extraArgs) =>
        new(display, artefacts, home, null, extraArgs);

    private GameProcess(VirtualDisplay display, string artefacts, string? home, int? port, string[] extraArgs)
    {
        _display = display;
        Artefacts = artefacts;
        _ownsHome = home is null;
        Home = home ?? Directory.CreateTempSubdirectory("roulette-window-").FullName;
        Port = port ?? FreePort();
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
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_log) { _log.WriteLine(e.Data); _output.AppendLine(e.Data); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) { _log.WriteLine(e.Data); _output.AppendLine(e.Data); } };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Artefacts { get; }
    public string Home { get; }
    public int Port { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// A loopback port that is free now and stays out of the way of others: the game binds it seconds later,
    /// and a port from the system's ephemeral range (where port 0 and outgoing connections take theirs) is
    /// often taken by then on a busy machine, so it is drawn from below that range.
    /// </summary>
    public static int FreePort()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(20000, 32000);
            try
            {
                var l = new TcpListener(IPAddress.Loopback, port) { ExclusiveAddressUse = true };
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException)
            {
                // in use: draw again
            }
        }
        throw new InvalidOperationException("no free loopback port below the ephemeral range");
    }

    public IReadOnlyList<string> SceneLog()
    {
        var file = Path.Combine(Artefacts, "scenes.log");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    /// <summary>Waits (polling its output, within a wall-clock limit) for the game to print a line holding <paramref name="fragment"/>.</summary>
    public void WaitForOutput(string fragment, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            string text;
            lock (_log) text = _output.ToString();
            if (text.Contains(fragment, StringComparison.Ordinal)) return;
            if (_process.HasExited) throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before printing '{fragment}'");
            Thread.Sleep(20);
        }
        throw new TimeoutException($"the game did not print '{fragment}' within {limit.TotalSeconds} s");
    }

    /// <summary>Everything the game printed so far.</summary>
    public string Output
    {
        get { lock (_log) return _output.ToString(); }
    }

    /// <summary>How many captures the game has written so far (to wait only for later ones).</summary>
    public int CaptureCount => SceneLog().Count(l => l.StartsWith("captured ", StringComparison.Ordinal));

    /// <summary>
    /// Waits (polling the window's capture files, within a wall-clock limit) for a capture that satisfies the
    /// condition, among those from the <paramref name="from"/>-th on.
    /// </summary>
    public Capture WaitForCapture(Func<Capture, bool> condition, TimeSpan limit, string what, int from = 0)
    {
        var watch = Stopwatch.StartNew();
        var seen = from;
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

    // By the process, so that two windows of the same title each get their own clicks.
    private string WindowId =>
        _windowId ??= XdoTool("search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(), "--name", "^Roulette$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>How a click is sent: held across several frames, or a plain quick click (press and release back to back, as a touchpad tap).</summary>
    public enum ClickStyle { Held, Quick }

    /// <summary>Presses and releases the left button at the middle of a button, through the X server.</summary>
    public void Click(ButtonSpot button, ClickStyle style = ClickStyle.Held) => ClickAt(button.X + button.Width / 2, button.Y + button.Height / 2, style);

    public void Click(FieldSpot field, ClickStyle style = ClickStyle.Held) => ClickAt(field.X + field.Width / 2, field.Y + field.Height / 2, style);

    private (int X, int Y)? _pointerAt;

    private void ClickAt(float x, float y, ClickStyle style)
    {
        // A synchronous move to where the pointer already is would wait for a motion that never comes.
        var at = ((int)x, (int)y);
        string[] move = _pointerAt == at ? [] : ["mousemove", "--window", WindowId, "--sync", at.Item1.ToString(), at.Item2.ToString()];
        _pointerAt = at;
        if (style == ClickStyle.Quick) XdoTool([.. move, "click", "1"]);
        // The press is held across a few frames so the window sees it go down and come up.
        else XdoTool([.. move, "mousedown", "1", "sleep", "0.15", "mouseup", "1"]);
    }

    /// <summary>Waits (within a wall-clock limit) for the game to end by itself.</summary>
    public bool WaitForExit(TimeSpan limit) => _process.WaitForExit((int)limit.TotalMilliseconds);

    /// <summary>Runs xdotool on this game's window: "windowsize", "windowmove" and such, WINDOW standing for its id.</summary>
    public string OnWindow(params string[] args) => XdoTool([.. args.Select(a => a == "WINDOW" ? WindowId : a)]);

    /// <summary>The window's place and size on the display, as the X server has them (xwininfo).</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var info = new ProcessStartInfo("xwininfo", ["-id", WindowId]) { UseShellExecute = false, RedirectStandardOutput = true };
        _display.Apply(info);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException("xwininfo hung"); }
        int Field(string name) => int.Parse(text.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim());
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>Whether the window carries an icon of its own (the _NET_WM_ICON property).</summary>
    public bool HasIcon()
    {
        var info = new ProcessStartInfo("xprop", ["-id", WindowId, "_NET_WM_ICON"]) { UseShellExecute = false, RedirectStandardOutput = true };
        _display.Apply(info);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException("xprop hung"); }
        return text.Contains("Icon (32 x 32)", StringComparison.Ordinal) || text.Contains("= 32, 32", StringComparison.Ordinal);
    }

    /// <summary>
    /// Offers <paramref name="text"/> on the display's clipboard, as another program would: xclip owns the
    /// selection until it has answered a few requests for it, or until the returned process is ended.
    /// </summary>
    public Process OfferClipboard(string text)
    {
        var info = new ProcessStartInfo("xclip", ["-selection", "clipboard", "-loops", "3", "-quiet"])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _display.Apply(info);
        var p = Process.Start(info) ?? throw new InvalidOperationException("xclip did not start (tools/install-deps.sh installs it)");
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        return p;
    }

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
        if (_ownsHome)
            try { Directory.Delete(Home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
