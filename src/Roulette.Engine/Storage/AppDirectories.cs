namespace Roulette.Engine.Storage;

/// <summary>
/// Where this user's files live: the config directory (preferences, device id, secure store) and the
/// data directory (larger things the game may keep). Both sit under an app folder named "roulette";
/// a profile gets its own pair below "profiles/NAME", so two players on one machine share nothing.
/// </summary>
public sealed class AppDirectories
{
    public const string AppFolderName = "roulette";
    public const string ProfilesFolderName = "profiles";

    private AppDirectories(string configDirectory, string dataDirectory, string? profile)
    {
        ConfigDirectory = configDirectory;
        DataDirectory = dataDirectory;
        Profile = profile;
    }

    public string ConfigDirectory { get; }
    public string DataDirectory { get; }

    /// <summary>The profile name, or null for the default profile.</summary>
    public string? Profile { get; }

    /// <summary>
    /// Resolves the directories for this platform and user. <paramref name="overrideRoot"/> replaces the
    /// platform's base directories (tests pass a temporary directory; the config then sits in
    /// ROOT/config/roulette and the data in ROOT/data/roulette). Null <paramref name="profile"/> is the
    /// default profile; any other value must pass <see cref="ProfileName.Validate"/>.
    /// <paramref name="environment"/> reads environment variables (defaults to the process environment).
    /// </summary>
    public static AppDirectories Resolve(string? profile = null, string? overrideRoot = null,
        Func<string, string?>? environment = null)
    {
        if (profile is not null) ProfileName.Validate(profile);
        string configBase, dataBase;
        if (overrideRoot is not null)
        {
            if (overrideRoot.Length == 0) throw new ArgumentException("The directory override is empty.", nameof(overrideRoot));
            var root = Path.GetFullPath(overrideRoot);
            configBase = Path.Combine(root, "config");
            dataBase = Path.Combine(root, "data");
        }
        else
        {
            (configBase, dataBase) = PlatformBases(environment ?? Environment.GetEnvironmentVariable);
        }
        return new AppDirectories(Under(configBase, profile), Under(dataBase, profile), profile);
    }

    /// <summary>Creates both directories (readable only by the user) when they are missing.</summary>
    public AppDirectories EnsureCreated()
    {
        PrivateFiles.EnsureDirectory(ConfigDirectory);
        PrivateFiles.EnsureDirectory(DataDirectory);
        return this;
    }

    public string ConfigFile(string fileName) => Path.Combine(ConfigDirectory, fileName);

    public override string ToString() => $"config {ConfigDirectory}, data {DataDirectory}";

    private static string Under(string baseDirectory, string? profile) => profile is null
        ? Path.Combine(baseDirectory, AppFolderName)
        : Path.Combine(baseDirectory, AppFolderName, ProfilesFolderName, profile);

    private static (string Config, string Data) PlatformBases(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            return (Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new InvalidOperationException("The home directory is unknown (HOME is not set).");
        if (OperatingSystem.IsMacOS())
        {
            var support = Path.Combine(home, "Library", "Application Support");
            return (support, support);
        }
        return (XdgBase(env("XDG_CONFIG_HOME"), home, ".config"), XdgBase(env("XDG_DATA_HOME"), home, Path.Combine(".local", "share")));
    }

    // A relative value in an XDG variable is invalid and is ignored, as the base-directory rules ask.
    private static string XdgBase(string? value, string home, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
}
