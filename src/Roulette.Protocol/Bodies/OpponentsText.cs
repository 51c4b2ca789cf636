using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Bodies;

/// <summary>
/// The "Players" text of 8741: one JSON object per player, split on braces. Objects may hold no brace
/// character, so the writer escapes braces inside values as \u007B and \u007D, which a JSON reader
/// turns back into braces while the splitter never sees them.
/// </summary>
public static class OpponentsText
{
    public const string Nobody = "null";

    private static readonly JsonSerializerOptions _braceSafe = CreateBraceSafe();

    private static JsonSerializerOptions CreateBraceSafe()
    {
        var settings = new TextEncoderSettings(UnicodeRanges.All);
        settings.ForbidCharacters('{', '}');
        return new JsonSerializerOptions(MatchJson.Options) { Encoder = JavaScriptEncoder.Create(settings) };
    }

    /// <summary>The JSON text of an array of the players, or "null" when there are none.</summary>
    public static string Write(IReadOnlyCollection<ROtherPlayerInfo> players)
        => players.Count == 0 ? Nobody : JsonSerializer.Serialize(players, _braceSafe);

    /// <summary>
    /// The insides of the objects: split on every brace and take every second piece from the second on.
    /// "null" and text without braces give nothing.
    /// </summary>
    public static IReadOnlyList<string> SplitObjects(string players)
    {
        if (players == Nobody)
            return [];
        var pieces = players.Split('{', '}');
        var insides = new List<string>();
        for (var i = 1; i < pieces.Length; i += 2)
            insides.Add(pieces[i]);
        return insides;
    }

    /// <summary>Reads every object of the text; an object that cannot be read throws <see cref="MatchBodyException"/>.</summary>
    public static IReadOnlyList<ROtherPlayerInfo> Read(string players)
        => SplitObjects(players).Select(inside => MatchJson.Parse<ROtherPlayerInfo>("{" + inside + "}")).ToList();
}
