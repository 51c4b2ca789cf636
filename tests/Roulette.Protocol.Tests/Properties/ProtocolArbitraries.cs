using FsCheck;
using FsCheck.Fluent;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Table;

namespace Roulette.Protocol.Tests.Properties;

/// <summary>Generators of the values the wire carries: any text (braces, quotes, escapes, any script), layout spots, number sets.</summary>
public static class ProtocolArbitraries
{
    private static readonly Gen<char> _character = Gen.OneOf(
        Gen.Elements('{', '}', '"', '\\', '/', ',', ':', '[', ']', ' ', '\n', '\t', '\u0000', '\u007f', 'é', '\u202e', '❤', '中'),
        Gen.Choose('a', 'z').Select(c => (char)c),
        Gen.Choose(0x20, 0xd7ff).Select(c => (char)c));

    /// <summary>Text with no lone surrogate: anything a client can type or a server can hold.</summary>
    public static Gen<string> Text { get; } = Gen.ListOf(_character).Select(chars => new string(chars.ToArray()));

    public static Arbitrary<ROtherPlayerInfo[]> Opponents() => Arb.From(
        Gen.ArrayOf(Gen.Zip(Gen.Zip(Text, Text), Gen.Zip(Text, Text))
            .Select(t => new ROtherPlayerInfo(t.Item1.Item1, t.Item1.Item2, t.Item2.Item1, t.Item2.Item2))));

    public static Arbitrary<BetSpot> Spots() => Arb.From(Gen.Elements(TableLayout.Spots.ToArray()));

    /// <summary>A set of roulette numbers (0 to 37) of one kind's size, often a real spot's, often not.</summary>
    public static Arbitrary<(BetKind Kind, int[] Numbers)> NumberSets() => Arb.From(
        Gen.Elements(BetKinds.All.ToArray()).SelectMany(kind => Gen.OneOf(
            Gen.Elements(TableLayout.SpotsOf(kind).ToArray()).Select(s => s.Numbers.ToArray()),
            Gen.Shuffle(Enumerable.Range(0, 38).ToArray()).Select(all => all.Take(BetKinds.Size(kind)).ToArray()))
            .Select(numbers => (kind, numbers))));

    public static Arbitrary<string> Strings() => Arb.From(Text);
}
