using Roulette.Desktop;
using Roulette.Desktop.Settings;
using Roulette.Engine.Storage;

if (SettingsReader.WantsHelp(args))
{
    Console.WriteLine(SettingsReader.HelpText());
    return 0;
}
DesktopSettings settings;
try
{
    // The default settings file sits in the profile's config directory, so the profile is read first.
    var first = SettingsReader.Read(args, Environment.GetEnvironmentVariable, defaultFile: null);
    var file = AppDirectories.Resolve(first.Profile, first.Home).ConfigFile("desktop.json");
    settings = SettingsReader.Read(args, Environment.GetEnvironmentVariable, file);
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"roulette: {e.Message}");
    return 2;
}
try
{
    return await DesktopApp.RunAsync(settings);
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"roulette: {e.Message}");
    return 2;
}
