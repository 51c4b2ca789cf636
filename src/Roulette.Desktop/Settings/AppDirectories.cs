namespace Roulette.Desktop.Settings;

/// <summary>Where the game keeps its configuration and data: the XDG directories (or the settings), one folder per profile.</summary>
/// <remarks>The embedded server keeps its data under the data root whatever the profile, so two profiles share one server.</remarks>
public sealed record AppDirectories(string ConfigDir, string DataDir, string ServerDataDir)
{
    public static string DefaultConfigRoot(Func<string, string?> env) =>
        Path.Combine(Nonblank(env("XDG_CONFIG_HOME")) ?? Path.Combine(Home(env), ".config"), "roulette");

    public static string DefaultDataRoot(Func<string, string?> env) =>
        Path.Combine(Nonblank(env("XDG_DATA_HOME")) ?? Path.Combine(Home(env), ".local", "share"), "roulette");

    public static AppDirectories Resolve(DesktopSettings settings, Func<string, string?> env)
    {
        var config = settings.ConfigDir ?? DefaultConfigRoot(env);
        var data = settings.DataDir ?? DefaultDataRoot(env);
        var server = Path.Combine(data, "server");
        if (settings.Profile is { } p)
        {
            config = Path.Combine(config, "profiles", p);
            data = Path.Combine(data, "profiles", p);
        }
        return new AppDirectories(Path.GetFullPath(config), Path.GetFullPath(data), Path.GetFullPath(server));
    }

    public void Create()
    {
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
    }

    private static string Home(Func<string, string?> env) =>
        Nonblank(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string? Nonblank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
