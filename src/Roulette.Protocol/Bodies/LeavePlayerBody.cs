using System.Globalization;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Bodies;

/// <summary>
/// 7841: a player left the table. A JSON object whose values are all strings, "Position" as decimal text.
/// All three keys must be there: a body that lacks one names nobody and is unreadable.
/// </summary>
public static class LeavePlayerBody
{
    public const string UserId = "UserId";
    public const string UserName = "UserName";
    public const string Position = "Position";

    private static readonly string[] _keys = [UserId, UserName, Position];

    public static string Write(string userId, string userName, int position) => new JsonBody()
        .Add(UserId, userId)
        .Add(UserName, userName)
        .Add(Position, position.ToString(CultureInfo.InvariantCulture))
        .ToJson();

    /// <summary>The body as a map from text to text; throws <see cref="MatchBodyException"/> when it is not one or lacks a key.</summary>
    public static IReadOnlyDictionary<string, string> Read(string? json)
    {
        var map = MatchJson.ParseTextMap(json);
        foreach (var key in _keys)
        {
            if (!map.ContainsKey(key))
                throw new MatchBodyException($"leave body without \"{key}\"");
        }

        return map;
    }
}
