namespace Roulette.Game;

/// <summary>The sound ids every caller of <c>SoundManager.PlaySound</c> uses, and the clip behind each.</summary>
public static class SoundIds
{
    public const int Click = 0;
    public const int Reset = 1;
    public const int Warning = 2;
    public const int Clock = 3;
    public const int Bet = 4;
    public const int WinNumber = 5;
    public const int Wheel = 6;
    public const int Ball1 = 7;
    public const int Ball2 = 8;
    public const int BettingOpen = 9;
    public const int Win = 10;
    public const int Lose = 11;
    public const int FreeChips = 12;

    /// <summary>Clip resource paths in id order.</summary>
    public static readonly IReadOnlyList<string> ClipPaths =
    [
        "sounds/click", "sounds/reset", "sounds/warning", "sounds/clock", "sounds/bet", "sounds/win_number",
        "sounds/wheel", "sounds/ball1", "sounds/ball2", "sounds/betting_open", "sounds/win", "sounds/lose",
        "sounds/free_chips",
    ];
}
