using System.Globalization;

namespace Roulette.Protocol.Bodies;

/// <summary>
/// The 27178127 body of one new chip, the text <see cref="Json.MatchJson.Write{T}"/> gives for its
/// <see cref="RAnimRootObject"/>, written directly: it goes out with every bet, and the general writer spent
/// some 1.2 KB on its records and state per body where this spends only the text.
/// </summary>
public static class BetAnimationBody
{
    public static string OneChip(int seat, int chip, int position) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"Pppp\":[{{\"Player\":{{\"Seatnumber\":{seat},\"Bet\":[{{\"SelectChip\":{chip},\"BetPos\":{position}}}]}}}}]}}");
}
