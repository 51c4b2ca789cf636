/*
 * Turns the arguments, environment and settings file into one checked DesktopSettings record. A
 * single table, Options, drives all three sources and the help text: each entry holds a function
 * that takes the settings so far and a text value, and returns a changed copy or throws
 * SettingsException. Read parses the command line first, because it can name the settings file,
 * yet applies those values last so that they win. File values become text before they are applied,
 * so a value is checked by the same rule wherever it came from. The class keeps no state between
 * calls.
 */
using System.Globalization;
using System.Text.Json;
using Roulette.Net;

namespace Roulette.Desktop.Settings;

/// <summary>
/// Builds <see cref="DesktopSettings"/> from, in rising priority: the defaults, a settings file (JSON object
/// with the option names as keys), environment variables (ROULETTE_ and the option name in upper case with
/// underscores), and the command line (--option value, or --flag for true). Bad values are reported with the
/// option's name; nothing is silently dropped.
/// </summary>
public static class SettingsReader
{
    /// <summary>
    /// Apply gets the raw text and does its own parsing and range check, so callers need not know
    /// an option's type. IsFlag lets the option stand on the command line without a value; in the
    /// environment and the file a flag still needs one.
    /// </summary>
    public sealed record Option(string Name, string Help, Func<DesktopSettings, string, DesktopSettings> Apply, bool IsFlag = false);

    /// <summary>
    /// Order matters: environment variables are applied in table order, so "server" must stay ahead
    /// of "server-host" and "server-port", which then override the first entry of its list. Names
    /// are matched exactly, case included. Width, height and fullscreen also set WindowGiven, even
    /// when the value given equals the default.
    /// </summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("server", "game server processes, host:port,host:port,...: the next is tried when one does not answer (a host alone: port 7350)",
            ServerList),
        new("server-host", "game server host name or address (default 127.0.0.1; with a list: the first's)", (s, v) => s with { ServerHost = NonEmpty(v, "server-host") }),
        new("server-port", "game server port (default 7350; with a list: the first's)", (s, v) => s with { ServerPort = Int(v, "server-port", 1, 65535) }),
        new("server-key", "key sent with sign-in calls (default quxmoravin)", (s, v) => s with { ServerKey = NonEmpty(v, "server-key") }),
        new("server-scheme", "http or https (default http)", (s, v) => s with { ServerScheme = OneOf(v, "server-scheme", "http", "https") }),
        new("embedded-server", "auto: start a server in the game when none answers on loopback; off: never (default auto)",
            (s, v) => s with { EmbeddedServer = OneOf(v, "embedded-server", "auto", "off") }),
        new("width", "window width in pixels (default 1280)", (s, v) => s with { Width = Int(v, "width", 320, 16384), WindowGiven = true }),
        new("height", "window height in pixels (default 720)", (s, v) => s with { Height = Int(v, "height", 180, 16384), WindowGiven = true }),
        new("fullscreen", "start in full screen (F11 toggles)", (s, v) => s with { FullScreen = Bool(v, "fullscreen"), WindowGiven = true }, true),
        new("vsync", "wait for the display's refresh (default true)", (s, v) => s with { VSync = Bool(v, "vsync") }),
        new("idle-rest", "draw only when something changes, and wait for input while nothing does (default true)",
            (s, v) => s with { IdleRest = Bool(v, "idle-rest") }),
        new("mute", "play no sound", (s, v) => s with { Mute = Bool(v, "mute") }, true),
        new("profile", "player profile name: its own config directory, device id, preferences and secure store",
            (s, v) => s with { Profile = ProfileName(v) }),
        new("home", "keep config/ and data/ under this directory instead of $XDG_CONFIG_HOME and $XDG_DATA_HOME",
            (s, v) => s with { Home = NonEmpty(v, "home") }),
        new("screenshot-dir", "write a PNG of every scene shown into this directory", (s, v) => s with { ScreenshotDir = NonEmpty(v, "screenshot-dir") }),
        new("start-scene", "scene to start in instead of the start-up scene (Showcase: the renderer demo)", (s, v) => s with { StartScene = NonEmpty(v, "start-scene") }),
        new("advert-seconds", "seconds a house advert counts down before it can be closed (default 5)",
            (s, v) => s with { AdvertSeconds = Int(v, "advert-seconds", 0, 120) }),
        new("rewarded-advert-seconds", "seconds a rewarded house advert runs before it pays (default 15)",
            (s, v) => s with { RewardedAdvertSeconds = Int(v, "rewarded-advert-seconds", 1, 120) }),
    ];

    /// <summary>Reads the settings. Throws <see cref="SettingsException"/> with a clear message for bad input.</summary>
    public static DesktopSettings Read(IReadOnlyList<string> args, Func<string, string?> environment, string? defaultFile)
    {
        var settings = new DesktopSettings();
        // Only parsed here, so an unknown option or missing value fails before any file is read;
        // the values are applied at the end.
        var cli = ParseCommandLine(args, out var fileFromCli);
        var file = fileFromCli ?? environment("ROULETTE_SETTINGS") ?? defaultFile;
        // A missing default file is normal and leaves the defaults standing; a missing file that
        // the user named is an error.
        if (file is not null && File.Exists(file)) settings = ApplyFile(settings, file);
        else if (file is not null && (fileFromCli is not null || environment("ROULETTE_SETTINGS") is not null))
            throw new SettingsException($"settings file '{file}' does not exist");
        foreach (var option in Options)
        {
            var value = environment(EnvironmentName(option.Name));
            // A variable set to an empty string counts as unset, so it neither overrides the file
            // nor fails a check.
            if (!string.IsNullOrEmpty(value)) settings = option.Apply(settings, value);
        }
        // Applied in the order typed, so a repeated option ends with its last value, and
        // "--server-host a --server b,c" ends with b as the first server.
        foreach (var (option, value) in cli) settings = option.Apply(settings, value);
        // A later server-host or server-port changes the list's first entry, which may then repeat another.
        var servers = settings.ServerEndpoints();
        // Checked only after every source is applied: a list a:7350,b:7350 from the file is fine
        // until "--server-host b" turns it into b:7350,b:7350.
        if (servers.Distinct().Count() != servers.Count)
            throw new SettingsException($"server: the list {string.Join(",", servers)} names a server twice");
        return settings;
    }

    /// <summary>
    /// Looks at the arguments without parsing them, so help can be recognised even when another
    /// argument is invalid.
    /// </summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>
    /// For example, "idle-rest" becomes ROULETTE_IDLE_REST. Invariant casing keeps the name the
    /// same under every system language.
    /// </summary>
    public static string EnvironmentName(string option) => "ROULETTE_" + option.Replace('-', '_').ToUpperInvariant();

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Usage: roulette [options]",
            "",
            "Options (each can also be set by the environment variable shown, or in the settings file):",
        };
        // The name column is padded to 24 characters; a longer entry such as
        // "rewarded-advert-seconds VALUE", at 29, is not cut but pushes its help text to the
        // right.
        foreach (var o in Options)
            lines.Add($"  --{o.Name + (o.IsFlag ? "" : " VALUE"),-24} {o.Help}  [{EnvironmentName(o.Name)}]");
        // "settings" and "help" are handled by the command-line parser and are not in Options, so
        // their lines are added by hand.
        lines.Add($"  --{"settings FILE",-24} JSON settings file (default desktop.json in the config directory)  [ROULETTE_SETTINGS]");
        lines.Add($"  --{"help",-24} show this text");
        return string.Join(Environment.NewLine, lines);
    }

    private static List<(Option, string)> ParseCommandLine(IReadOnlyList<string> args, out string? settingsFile)
    {
        settingsFile = null;
        var result = new List<(Option, string)>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?") continue;
            if (!arg.StartsWith("--", StringComparison.Ordinal)) throw new SettingsException($"unexpected argument '{arg}' (see --help)");
            var name = arg[2..];
            string? inline = null;
            var eq = name.IndexOf('=');
            // Splits at the first equals sign only, so "--home=/a=b" gives the value "/a=b".
            // "--mute=" gives an empty value, not a missing one, and Bool rejects it.
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            if (name == "settings")
            {
                settingsFile = inline ?? (i + 1 < args.Count ? args[++i] : throw new SettingsException("--settings needs a file name"));
                continue;
            }
            var option = Options.FirstOrDefault(o => o.Name == name) ?? throw new SettingsException($"unknown option '--{name}' (see --help)");
            string value;
            if (inline is not null) value = inline;
            else if (option.IsFlag && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))) value = "true";
            else if (i + 1 < args.Count) value = args[++i];
            else throw new SettingsException($"--{name} needs a value");
            result.Add((option, value));
        }
        return result;
    }

    private static DesktopSettings ApplyFile(DesktopSettings settings, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException e) { throw new SettingsException($"settings file '{file}' is not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"settings file '{file}' must hold a JSON object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var option = Options.FirstOrDefault(o => o.Name == prop.Name)
                             ?? throw new SettingsException($"settings file '{file}': unknown option '{prop.Name}'");
                // Numbers keep their spelling from the file, so 1280 passes as a width but 1280.0
                // is refused by Int. Null, arrays and objects are errors.
                var text = prop.Value.ValueKind switch
                {
                    JsonValueKind.String => prop.Value.GetString()!,
                    JsonValueKind.Number => prop.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new SettingsException($"settings file '{file}': '{prop.Name}' must be a string, number or boolean"),
                };
                settings = option.Apply(settings, text);
            }
        }
        return settings;
    }

    private static DesktopSettings ServerList(DesktopSettings s, string v)
    {
        IReadOnlyList<ServerEndpoint> list;
        // A host without a port gets the default port, not a server-port applied earlier:
        // "a:7000,b" gives a:7000 first and b:7350 in OtherServers. The result replaces any
        // earlier list whole.
        try { list = ServerEndpoint.ParseList(v, new DesktopSettings().ServerPort); }
        catch (FormatException e) { throw new SettingsException("server: " + e.Message); }
        return s with { ServerHost = list[0].Host, ServerPort = list[0].Port, OtherServers = [.. list.Skip(1)] };
    }

    private static string NonEmpty(string v, string name) =>
        string.IsNullOrWhiteSpace(v) ? throw new SettingsException($"{name} must not be empty") : v.Trim();

    /// <summary>
    /// Both bounds are allowed. Spaces around the number are accepted, and a number too large for
    /// an int fails with the same message as one out of range.
    /// </summary>
    private static int Int(string v, string name, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new SettingsException($"{name} must be a whole number from {min} to {max}, not '{v}'");

    private static bool Bool(string v, string name) => v.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new SettingsException($"{name} must be true or false, not '{v}'"),
    };

    /// <summary>
    /// Only the value is trimmed and lowered, so the allowed words must be written in lower case; "
    /// HTTPS " is stored as "https".
    /// </summary>
    private static string OneOf(string v, string name, params string[] allowed) =>
        allowed.Contains(v.Trim().ToLowerInvariant()) ? v.Trim().ToLowerInvariant()
            : throw new SettingsException($"{name} must be one of {string.Join(", ", allowed)}, not '{v}'");

    /// <summary>Profile names become directory names; the storage layer's rule decides which are allowed.</summary>
    private static string ProfileName(string v)
    {
        v = v.Trim();
        // The full type name is needed because this method's own name hides the storage class.
        if (!Roulette.Engine.Storage.ProfileName.IsValid(v))
            throw new SettingsException($"profile '{v}' is not usable: {Roulette.Engine.Storage.ProfileName.Problem(v)}");
        return v;
    }
}

/// <summary>
/// Its message names the argument, option or file at fault, so it can be shown to the user as it
/// is.
/// </summary>
public sealed class SettingsException(string message) : Exception(message);
