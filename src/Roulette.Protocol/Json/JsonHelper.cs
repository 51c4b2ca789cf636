namespace Roulette.Protocol.Json;

/// <summary>Reads a JSON array of records through a wrapping object with one key, "Items".</summary>
public static class JsonHelper
{
    private sealed class Wrapper<T>
    {
        public T[]? Items { get; init; }
    }

    /// <summary>Expects {"Items": [...]} and returns the array (empty when "Items" is absent).</summary>
    public static T[] FromJson<T>(string json) => MatchJson.Parse<Wrapper<T>>(json).Items ?? [];

    /// <summary>Wraps a bare JSON array as {"Items": array} so that <see cref="FromJson{T}"/> can read it.</summary>
    public static string Wrap(string bareArray) => "{\"Items\":" + bareArray + "}";

    /// <summary>Writes records as {"Items": [...]}.</summary>
    public static string ToJson<T>(IEnumerable<T> items) => MatchJson.Write(new Wrapper<T> { Items = items.ToArray() });
}
