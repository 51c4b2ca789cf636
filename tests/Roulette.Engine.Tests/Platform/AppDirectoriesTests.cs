using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

public sealed class AppDirectoriesTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, null, "/home/ann/.config/roulette", "/home/ann/.local/share/roulette")]
    [InlineData("/xdg/conf", "/xdg/data", "/xdg/conf/roulette", "/xdg/data/roulette")]
    [InlineData("", "", "/home/ann/.config/roulette", "/home/ann/.local/share/roulette")]
    // Relative XDG values are invalid and ignored.
    [InlineData("conf", "../data", "/home/ann/.config/roulette", "/home/ann/.local/share/roulette")]
    public void Linux_directories_follow_the_xdg_variables(string? configHome, string? dataHome, string config, string data)
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG layout is Linux's
        var dirs = AppDirectories.Resolve(environment: Env(("HOME", "/home/ann"), ("XDG_CONFIG_HOME", configHome!), ("XDG_DATA_HOME", dataHome!)));
        Assert.Equal(config, dirs.ConfigDirectory);
        Assert.Equal(data, dirs.DataDirectory);
        Assert.Null(dirs.Profile);
    }

    [Fact]
    public void Profiles_get_their_own_directories()
    {
        using var temp = new TempDirectory();
        var main = AppDirectories.Resolve(overrideRoot: temp.Path);
        var alice = AppDirectories.Resolve("alice", temp.Path);
        var bob = AppDirectories.Resolve("bob", temp.Path);

        string[] configs = [main.ConfigDirectory, alice.ConfigDirectory, bob.ConfigDirectory];
        Assert.Equal(3, configs.Distinct().Count());
        Assert.All(configs, c => Assert.StartsWith(temp.Path, c));
        Assert.Equal(Path.Combine(temp.Path, "config", "roulette", "profiles", "alice"), alice.ConfigDirectory);
        Assert.Equal(Path.Combine(temp.Path, "data", "roulette", "profiles", "alice"), alice.DataDirectory);

        // The same profile on the next start finds the same place.
        Assert.Equal(alice.ConfigDirectory, AppDirectories.Resolve("alice", temp.Path).ConfigDirectory);

        alice.EnsureCreated();
        Assert.Equal(Modes.UserOnlyDirectory, Modes.Of(alice.ConfigDirectory));
        Assert.Equal(Modes.UserOnlyDirectory, Modes.Of(alice.DataDirectory));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../other")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("trailing.")]
    [InlineData("with space")]
    [InlineData("tab\there")]
    [InlineData("nul\0byte")]
    [InlineData("alice\n")]
    [InlineData("CON")]
    [InlineData("nul.txt")]
    [InlineData("ünï")]
    [InlineData("x12345678901234567890123456789012345678901234567890123456789012345")]
    public void Bad_profile_names_are_refused(string name)
    {
        using var temp = new TempDirectory();
        var error = Assert.Throws<ArgumentException>(() => AppDirectories.Resolve(name, temp.Path));
        Assert.Contains("profile name", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.False(ProfileName.IsValid(name));
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Theory]
    [InlineData("alice")]
    [InlineData("Player_2")]
    [InlineData("p-3.test")]
    [InlineData("0")]
    [InlineData("console")]
    public void Good_profile_names_are_taken_as_they_are(string name)
    {
        Assert.True(ProfileName.IsValid(name));
        Assert.Equal(name, AppDirectories.Resolve(name, "/tmp/x").Profile);
    }
}
