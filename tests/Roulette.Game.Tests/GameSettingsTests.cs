/*
 * Checks GameSettings.Validate from both sides: the defaults pass and yield one local endpoint,
 * and a bad value throws an ArgumentException that carries the setting's name. Each BadSettings
 * row breaks one setting and leaves the others at their defaults, so the name in ParamName points
 * at the setting that was changed.
 */
namespace Roulette.Game.Tests;

public class GameSettingsTests
{
    [Fact]
    public void Defaults_reach_the_local_server()
    {
        var s = new GameSettings().Validate();
        Assert.Equal(("127.0.0.1", 7350, "quxmoravin", "http"), (s.ServerHost, s.ServerPort, s.ServerKey, s.ServerScheme));
        Assert.Equal([new Roulette.Net.ServerEndpoint("127.0.0.1", 7350)], s.ServerEndpoints());
    }

    /// <summary>
    /// The port rows lie just below and well above the range 1 to 65535. The first OtherServers row
    /// repeats the default host and port, the second repeats itself, and null! gets a null entry
    /// past the compiler.
    /// </summary>
    public static TheoryData<GameSettings, string> BadSettings => new()
    {
        { new GameSettings { ServerPort = 0 }, "ServerPort" },
        { new GameSettings { ServerPort = 70000 }, "ServerPort" },
        { new GameSettings { ServerHost = "" }, "ServerHost" },
        { new GameSettings { ServerKey = "" }, "ServerKey" },
        { new GameSettings { ServerScheme = "ftp" }, "ServerScheme" },
        { new GameSettings { CompanyEmailDomain = "a(b).com" }, "CompanyEmailDomain" },
        { new GameSettings { CompanyEmailDomain = ".*" }, "CompanyEmailDomain" },
        { new GameSettings { DefaultAvatarUrl = "file:///etc/passwd" }, "DefaultAvatarUrl" },
        { new GameSettings { OtherServers = [new Roulette.Net.ServerEndpoint("127.0.0.1", 7350)] }, "OtherServers" },
        { new GameSettings { OtherServers = [new("127.0.0.1", 7351), new("127.0.0.1", 7351)] }, "OtherServers" },
        { new GameSettings { OtherServers = [null!] }, "OtherServers" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_values_are_rejected_by_name(GameSettings settings, string param)
    {
        var ex = Assert.Throws<ArgumentException>(() => settings.Validate());
        Assert.Equal(param, ex.ParamName);
    }
}
