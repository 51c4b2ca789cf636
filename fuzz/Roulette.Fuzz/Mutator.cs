/*
 * Produces mutated byte arrays from seed inputs. Next copies a random seed, applies one to four
 * rounds of Mutate and trims the result; Mutate picks one kind of change, handing numbers and
 * strings to ReplaceNumber and ReplaceString. All randomness comes from one seeded generator, so
 * the same corpus, seed and call order give the same inputs, and adding or reordering a draw
 * changes everything after it. The corpus must hold at least one seed.
 */
using System.Text;

namespace Roulette.Fuzz;

/// <summary>
/// Makes inputs from a corpus the way a byte-level fuzzer does without coverage: flips, interesting bytes and
/// numbers, JSON tokens inserted, ranges cut, repeated or spliced from another seed. Reproducible from its seed.
/// </summary>
internal sealed class Mutator(IReadOnlyList<byte[]> corpus, int seed, int maxLength = 8192)
{
    private static readonly byte[][] _tokens = new[]
    {
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "0", "-1", "-0", "1e400", "2147483648", "-2147483649",
        "9223372036854775808", "4294967296", "1.5", "\"\"", "\"\\ud800\"", "\"\\u0000\"", "\\", "\\u00", "{}", "[]", "[[[[[[[[[[[[[[[[[[[[",
        "{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":1}}}}}}}}}}}}}}}}}",
        "\"Items\"", "\"Players\"", "\"op\"", "\"rid\"", "\"match\"", "\"code\"", "\"body\"", "\"join\"", "\"send\"", "\"ping\"", "\"leave\"",
        "{", "..", "/", "%", "\u202e", "\u00e9", "\ufeff", "\r\n", "\t", " ",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    private static readonly byte[] _interestingBytes = [0, 1, 0x7f, 0x80, 0xff, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'0', (byte)'9', 0xc3, 0xed, 0xf0];

    private readonly Random _random = new(seed);

    public byte[] Next()
    {
        // The list is a copy, so the corpus arrays stay unchanged however often they are picked.
        var input = new List<byte>(corpus[_random.Next(corpus.Count)]);
        var rounds = 1 + _random.Next(4);
        for (var i = 0; i < rounds; i++)
            Mutate(input);
        // Trimmed only after all rounds, so the list may grow past the limit in between.
        if (input.Count > maxLength)
            input.RemoveRange(maxLength, input.Count - maxLength);
        return [.. input];
    }

    private void Mutate(List<byte> input)
    {
        // An empty input uses position 0, where inserting still works. Otherwise the position is
        // that of an existing byte, so insertions land before it and not at the very end.
        var at = input.Count == 0 ? 0 : _random.Next(input.Count);
        // Cases that need a byte to work on are guarded by the count; when the guard fails, the
        // draw falls to the default, as 9 does, and inserts a random byte.
        switch (_random.Next(10))
        {
            case 0 when input.Count > 0:
                input[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when input.Count > 0:
                input[at] = _interestingBytes[_random.Next(_interestingBytes.Length)];
                break;
            case 2:
                input.InsertRange(at, _tokens[_random.Next(_tokens.Length)]);
                break;
            case 3 when input.Count > 0:
                input.RemoveRange(at, Math.Min(input.Count - at, 1 + _random.Next(16)));
                break;
            case 4 when input.Count > 0:
                var length = Math.Min(input.Count - at, 1 + _random.Next(32));
                // Copied before inserting, so that one to seven repeats of the same range are
                // added in front of it.
                var copy = input.GetRange(at, length);
                for (var times = _random.Next(1, 8); times > 0; times--)
                    input.InsertRange(at, copy);
                break;
            case 5:
                // Splice: the head of this input and the tail of another seed.
                var other = corpus[_random.Next(corpus.Count)];
                var from = other.Length == 0 ? 0 : _random.Next(other.Length);
                // With head "abcd" cut at 2 and a tail "xyz" taken from 1, the result is "abyz".
                input.RemoveRange(at, input.Count - at);
                input.AddRange(other.AsSpan(from).ToArray());
                break;
            case 6:
                ReplaceNumber(input);
                break;
            case 8:
                ReplaceString(input);
                break;
            case 7 when input.Count > 0:
                // A long run of one character, for length limits.
                input.InsertRange(at, Enumerable.Repeat(input[at], _random.Next(1, 600)));
                break;
            default:
                input.Insert(at, (byte)_random.Next(256));
                break;
        }
    }

    /// <summary>The contents of one JSON string replaced by text that readers often get wrong.</summary>
    private void ReplaceString(List<byte> input)
    {
        var quotes = Enumerable.Range(0, input.Count).Where(i => input[i] == (byte)'"').ToList();
        if (quotes.Count < 2)
            return;
        // Picks two neighbouring quotes, not necessarily a string's own pair. In {"a":"b"} the
        // quotes sit at 1, 3, 5 and 7, and picking the second replaces the colon between the
        // strings. The upper bound leaves room for the closing quote.
        var pick = _random.Next(quotes.Count - 1);
        string[] texts = ["", "\\ud800", "\\udc00x", "\\u0000", "\\\"", "{}", "..\\/..", new string('x', 300), "\u00e9\u202e", "null", "-1", "a\\nb", "@MATCH"];
        input.RemoveRange(quotes[pick] + 1, quotes[pick + 1] - quotes[pick] - 1);
        input.InsertRange(quotes[pick] + 1, Encoding.UTF8.GetBytes(texts[_random.Next(texts.Length)]));
    }

    private void ReplaceNumber(List<byte> input)
    {
        var digits = Enumerable.Range(0, input.Count).Where(i => input[i] is >= (byte)'0' and <= (byte)'9').ToList();
        if (digits.Count == 0)
            return;
        // Any digit may be the start, so only the rest of its run is replaced: in {"a":120},
        // starting at the 2 and inserting 500 gives {"a":1500}. A minus sign in front stays.
        var start = digits[_random.Next(digits.Count)];
        var end = start;
        while (end < input.Count && input[end] is >= (byte)'0' and <= (byte)'9')
            end++;
        string[] numbers = ["0", "-1", "5", "500", "2147483647", "2147483648", "-2147483648", "9223372036854775807", "99999999999999999999", "1e3", "1.0", "00"];
        input.RemoveRange(start, end - start);
        input.InsertRange(start, Encoding.UTF8.GetBytes(numbers[_random.Next(numbers.Length)]));
    }
}
