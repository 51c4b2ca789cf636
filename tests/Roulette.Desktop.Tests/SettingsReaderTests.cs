/*
 * Tests how SettingsReader.Read merges the command line, the environment and a JSON file into one
 * settings object, and how it refuses bad input. The environment is passed in as a lookup function
 * and files are written to a temporary folder, so the tests don't depend on the machine's own
 * variables or settings. Valid input is checked through the resulting properties, invalid input
 * through a SettingsException whose message must name the culprit.
 */
using Roulette.Desktop.Settings;

namespace Roulette.Desktop.Tests;

public sealed class SettingsReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roulette-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string File(string json)
    {
        var path = Path.Combine(_dir, "desktop.json");
        // The helper's own name hides the File class inside this type, so the full name is needed.
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// For a name that isn't listed, FirstOrDefault returns a default tuple whose Item2 is null,
    /// which is how the reader sees an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string, string)[] vars) =>
        name => vars.FirstOrDefault(v => v.Item1 == name).Item2;

    [Fact]
    public void Defaults_reach_the_local_server_in_a_720p_window_with_vsync()
    {
        var s = SettingsReader.Read([], Env(), defaultFile: null);

        Assert.Equal(("127.0.0.1", 7350, "http", "auto"), (s.ServerHost, s.ServerPort, s.ServerScheme, s.EmbeddedServer));
        Assert.Equal((1280, 720, false, true), (s.Width, s.Height, s.FullScreen, s.VSync));
    }

    [Theory]
    // file only, env over file, command line over both
    [InlineData(null, null, "9001")]
    [InlineData(null, "9002", "9002")]
    [InlineData("9003", "9002", "9003")]
    public void The_command_line_beats_the_environment_which_beats_the_file(string? cli, string? env, string expected)
    {
        // Only the port is contested. Host and fullscreen come from the file alone and must
        // survive, which shows that sources are merged per option and not as a whole.
        var file = File("""{"server-port": 9001, "server-host": "game.example", "fullscreen": true}""");
        string[] args = cli is null ? [] : ["--server-port", cli];
        var vars = env is null ? Env() : Env(("ROULETTE_SERVER_PORT", env));

        var s = SettingsReader.Read(args, vars, file);

        Assert.Equal(int.Parse(expected), s.ServerPort);
        Assert.Equal("game.example", s.ServerHost);
        Assert.True(s.FullScreen);
    }

    /// <summary>
    /// Entries without a port get 7350. A separate host or port option changes only the first
    /// endpoint of a list, so 7390 replaces 7380 and leaves 7381 alone.
    /// </summary>
    [Theory]
    // the single form; a list on the command line, in the environment or in the file; a list whose first port is changed after it
    [InlineData(new string[0], null, null, "127.0.0.1:7350")]
    [InlineData(new[] { "--server", "127.0.0.1:7350,127.0.0.2:7351,game.example" }, null, null, "127.0.0.1:7350,127.0.0.2:7351,game.example:7350")]
    [InlineData(new string[0], "[::1]:7360,[::1]:7361", null, "[::1]:7360,[::1]:7361")]
    [InlineData(new string[0], null, """{"server": "127.0.0.1:7370,127.0.0.1:7371"}""", "127.0.0.1:7370,127.0.0.1:7371")]
    [InlineData(new[] { "--server-host", "127.0.0.3" }, null, """{"server": "127.0.0.1:7370,127.0.0.1:7371"}""", "127.0.0.3:7370,127.0.0.1:7371")]
    [InlineData(new[] { "--server", "127.0.0.1:7380,127.0.0.1:7381", "--server-port", "7390" }, null, null, "127.0.0.1:7390,127.0.0.1:7381")]
    public void The_server_is_one_endpoint_or_a_list_tried_in_order(string[] args, string? env, string? json, string expected)
    {
        var file = json is null ? null : File(json);
        var vars = env is null ? Env() : Env(("ROULETTE_SERVER", env));

        var s = SettingsReader.Read(args, vars, file);

        Assert.Equal(expected, string.Join(",", s.ServerEndpoints()));
        // ServerHost and ServerPort must agree with the first endpoint of the list, also after an
        // override.
        Assert.Equal(s.ServerEndpoints()[0], new Roulette.Net.ServerEndpoint(s.ServerHost, s.ServerPort));
    }

    /// <summary>
    /// A flag followed by another option stands alone and means true. Otherwise a value can follow
    /// after "=" or as the next argument, as in "--mute yes".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, true, false)]
    [InlineData(new[] { "--fullscreen", "--mute" }, true, true)]
    [InlineData(new[] { "--fullscreen=false", "--mute", "yes" }, false, true)]
    public void Flags_stand_alone_or_take_a_value(string[] args, bool fullScreen, bool mute)
    {
        var s = SettingsReader.Read(args, Env(), null);

        Assert.Equal((fullScreen, mute), (s.FullScreen, s.Mute));
    }

    /// <summary>
    /// Values out of range, words where a value is restricted, unknown options, missing values and
    /// stray arguments all end in the same exception type. In the last row the list is fine until
    /// the port option turns 7351 into 7350, so duplicates have to be looked for after the
    /// override.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server-port", "70000" }, "server-port")]
    [InlineData(new[] { "--server-port", "seven" }, "server-port")]
    [InlineData(new[] { "--width", "10" }, "width")]
    [InlineData(new[] { "--server-scheme", "ftp" }, "server-scheme")]
    [InlineData(new[] { "--embedded-server", "maybe" }, "embedded-server")]
    [InlineData(new[] { "--profile", "../other" }, "profile")]
    [InlineData(new[] { "--vsync", "sometimes" }, "vsync")]
    [InlineData(new[] { "--colour", "red" }, "--colour")]
    [InlineData(new[] { "--server-host" }, "--server-host")]
    [InlineData(new[] { "stray" }, "stray")]
    [InlineData(new[] { "--rewarded-advert-seconds", "0" }, "rewarded-advert-seconds")]
    [InlineData(new[] { "--advert-seconds", "-1" }, "advert-seconds")]
    [InlineData(new[] { "--server", "127.0.0.1:7350,,127.0.0.1:7351" }, "server: Server list \"127.0.0.1:7350,,127.0.0.1:7351\": entry 2 is empty")]
    [InlineData(new[] { "--server", "127.0.0.1:7350,127.0.0.1:http" }, "server: Server endpoint \"127.0.0.1:http\" has port \"http\"")]
    [InlineData(new[] { "--server", "127.0.0.1:7351,127.0.0.1:7350", "--server-port", "7350" }, "server: the list 127.0.0.1:7350,127.0.0.1:7350 names a server twice")]
    public void Bad_command_lines_are_refused_naming_the_culprit(string[] args, string named)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsReader.Read(args, Env(), null));

        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The rows fail at different stages: text that doesn't parse, a root that is no object, an
    /// unknown name, a value of the wrong kind, and a number out of range.
    /// </summary>
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("""{"speed": 3}""", "unknown option 'speed'")]
    [InlineData("""{"width": [1]}""", "'width'")]
    [InlineData("""{"width": 12}""", "width")]
    public void A_bad_settings_file_is_refused_with_its_reason(string json, string reason)
    {
        var file = File(json);

        var e = Assert.Throws<SettingsException>(() => SettingsReader.Read([], Env(), file));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_settings_file_named_explicitly_must_exist_but_the_default_one_may_be_missing()
    {
        var missing = Path.Combine(_dir, "nope.json");

        // The same missing path is ignored as the default file, so the built-in port applies, but
        // it is an error once the command line or the environment asks for it.
        Assert.Equal(7350, SettingsReader.Read([], Env(), missing).ServerPort);
        Assert.Throws<SettingsException>(() => SettingsReader.Read(["--settings", missing], Env(), null));
        Assert.Throws<SettingsException>(() => SettingsReader.Read([], Env(("ROULETTE_SETTINGS", missing)), null));
    }

    [Fact]
    public void Help_lists_every_option_with_its_environment_variable()
    {
        var help = SettingsReader.HelpText();

        // Goes through the reader's own option list, so a newly added option is covered without
        // touching this test.
        Assert.All(SettingsReader.Options, o =>
        {
            Assert.Contains("--" + o.Name, help);
            Assert.Contains(SettingsReader.EnvironmentName(o.Name), help);
        });
        // The help switch is found behind other options too, not just in first place.
        Assert.True(SettingsReader.WantsHelp(["--width", "800", "--help"]));
    }
}
