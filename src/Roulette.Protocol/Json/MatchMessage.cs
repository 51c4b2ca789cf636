namespace Roulette.Protocol.Json;

/// <summary>
/// Base of the small typed bodies whose property names are the JSON keys.
/// <c>Parse</c> reads a body into a new <typeparamref name="T"/>, <c>ToJson</c> writes one.
/// </summary>
public abstract record MatchMessage<T> where T : MatchMessage<T>
{
    public static T Parse(string json) => MatchJson.Parse<T>(json);

    public static bool TryParse(string json, out T? message) => MatchJson.TryParse(json, out message);

    public static string ToJson(T message) => MatchJson.Write(message);
}
