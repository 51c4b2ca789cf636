namespace Roulette.Game;

/// <summary>Names of the game's scenes.</summary>
public static class SceneNames
{
    /// <summary>The start-up scene with the intro and the main menu.</summary>
    public const string Start = "Start";
    public const string Registration = "Registration";
    public const string PostRegistrationConnection = "PostRegistrationConnection";
    public const string PreLobby = "PreLobby";
    public const string Lobby = "Lobby";
    /// <summary>The start-up loader and the match hub ask for the lobby under this name; it is the same scene.</summary>
    public const string LobbyLowerCase = "lobby";
    public const string Roulette = "roulette";

    public static bool IsLobby(string name) => name is Lobby or LobbyLowerCase;
}
