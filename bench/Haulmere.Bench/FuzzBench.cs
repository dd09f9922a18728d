/*
 * Builds one valid save and one valid promo record, encodes them, and uses the bytes and the JSON
 * derived from them as seeds for four passes. Binary and Text share one shape: mutate the seed,
 * time the reader on the result, and sort the outcome by exception type, after which Report prints
 * the totals. Binary also sends each decoded record through a second encode and decode. Passes
 * share no mutable state, since each creates its own generator and counters.
 */
using System.Diagnostics;
using System.Text;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// A fuzz pass of the readers of the stored files: the saved game and the promo file (MS-NRBF) and their JSON forms
/// (save/promo write). Each gets mutated, cut, spliced and generated inputs from a fixed seed; every input must be
/// decoded or refused with the reader's own error, never another exception. A decoded record must write back (the
/// writer checks it) and read back equal. Prints counts and the slowest input, so a blow-up shows as a figure.
/// </summary>
public static class FuzzBench
{
    const int InputsPerReader = 250_000;

    public static void Run()
    {
        var save = SaveGameCodec.Encode(Typical());
        var promo = PromoCodec.Encode(new PromoDataSrialized
        {
            PromoListList =
            {
                new PromoDataSerializeableScript { Id = 1, gameLink = "https://example.org/a?id=one", isPromoClicked = false },
                new PromoDataSerializeableScript { Id = 2, gameLink = "https://example.org/a?id=two", isPromoClicked = true },
                new PromoDataSerializeableScript { Id = 3, gameLink = "https://example.org/a?id=one", isPromoClicked = false },
            },
        });
        // Each binary pass takes the other format's bytes as splice material. The round trip
        // encodes the decoded record and decodes it again, so a refusal from either half surfaces
        // in the same place.
        Binary("fuzz.save_nrbf", save, promo, b => SaveGameCodec.Decode(b), r => SaveGameCodec.Decode(SaveGameCodec.Encode(r)), RecordEquality.Difference);
        Binary("fuzz.promo_nrbf", promo, save, b => PromoCodec.Decode(b), r => PromoCodec.Decode(PromoCodec.Encode(r)), RecordEquality.Difference);
        // The JSON seed comes from decoding the binary seed, so both forms describe the same
        // record. Encoding after the parse means that a value the JSON parser lets through but the
        // encoder rejects still counts as refused.
        Text("fuzz.save_json", SaveJson.ToJson(SaveGameCodec.Decode(save)), t => SaveGameCodec.Encode(SaveJson.ParseSave(t)));
        Text("fuzz.promo_json", SaveJson.ToJson(PromoCodec.Decode(promo)), t => PromoCodec.Encode(SaveJson.ParsePromo(t)));
    }

    /// <summary>
    /// Mixes locked and unlocked entries: cars 3 to 5 and environments 2 and 3 are locked, and
    /// environment prices run 0, 2500, 5000.
    /// </summary>
    static PlayerDataSerializeable Typical()
    {
        var r = new PlayerDataSerializeable { PlayerGold = 123456, PlayerCash = 98765, Rank = 7, LastUnlockedLevel = 12 };
        for (int i = 1; i <= 5; i++) r.CarsList.Add(new PlayerCar { ID = i, UnlockPrice = 1000 * i, Speed = 90 + i, isLocked = i > 2 });
        for (int i = 1; i <= 3; i++) r.envioronmentList.Add(new PlayerEnvironment { ID = i, UnlockPrice = 2500 * (i - 1), isLocked = i > 1 });
        return r;
    }

    static void Binary<T>(string name, byte[] seed, byte[] other, Func<byte[], T> decode, Func<T, T> roundTrip, Func<T, T, string> difference)
    {
        // The constant seed makes a run repeatable. Adding, removing or reordering a draw in
        // Mutate changes the inputs that follow, so figures from before and after such a change
        // cover different inputs.
        var rng = new Random(14);
        int decoded = 0, refused = 0, unexpected = 0, roundTripFaults = 0;
        double slowestMs = 0;
        string firstUnexpected = null;
        var clock = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < InputsPerReader; i++)
        {
            var input = Mutate(rng, seed, other);
            // Restarted after the mutation, so the slowest figure covers decoding, the round trip
            // and exception handling, whereas the per-input average from the outer clock includes
            // mutation too.
            one.Restart();
            try
            {
                var record = decode(input);
                decoded++;
                try
                {
                    // A null difference means the records are equal. The inner catch keeps a
                    // format error in the round trip from reaching the outer one, which would
                    // count an already decoded input as refused.
                    if (difference(record, roundTrip(record)) != null) roundTripFaults++;
                }
                catch (NrbfFormatException) { roundTripFaults++; }
            }
            catch (NrbfFormatException) { refused++; }
            catch (Exception e)
            {
                unexpected++;
                firstUnexpected ??= e.GetType().Name + ": " + e.Message;
            }
            slowestMs = Math.Max(slowestMs, one.Elapsed.TotalMilliseconds);
        }
        Report(name, decoded, refused, unexpected, clock.Elapsed.TotalMilliseconds, slowestMs, firstUnexpected);
        Console.WriteLine($"{name}.round_trip_faults: {roundTripFaults} inputs");
    }

    static void Text(string name, string seed, Action<string> parseAndEncode)
    {
        var rng = new Random(15);
        int decoded = 0, refused = 0, unexpected = 0;
        double slowestMs = 0;
        string firstUnexpected = null;
        var clock = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < InputsPerReader; i++)
        {
            var input = MutateText(rng, seed);
            one.Restart();
            try
            {
                parseAndEncode(input);
                decoded++;
            }
            catch (Exception e) when (e is SaveJsonException or NrbfFormatException) { refused++; }
            catch (Exception e)
            {
                unexpected++;
                firstUnexpected ??= e.GetType().Name + ": " + e.Message;
            }
            slowestMs = Math.Max(slowestMs, one.Elapsed.TotalMilliseconds);
        }
        Report(name, decoded, refused, unexpected, clock.Elapsed.TotalMilliseconds, slowestMs, firstUnexpected);
    }

    static void Report(string name, int decoded, int refused, int unexpected, double totalMs, double slowestMs, string firstUnexpected)
    {
        Console.WriteLine($"{name}.inputs: {decoded + refused + unexpected} inputs");
        Console.WriteLine($"{name}.decoded: {decoded} inputs");
        Console.WriteLine($"{name}.refused: {refused} inputs");
        Console.WriteLine($"{name}.unexpected_exceptions: {unexpected} inputs");
        // Milliseconds times 1000 gives microseconds: 5000 ms over 250,000 inputs prints 20 us.
        // The lower bound of 1 avoids dividing by zero.
        Measure.Print(name + ".per_input", totalMs * 1000 / Math.Max(1, decoded + refused + unexpected), "us");
        Measure.Print(name + ".slowest_input", slowestMs, "ms");
        if (firstUnexpected != null) Console.WriteLine($"{name}.first_unexpected: {firstUnexpected}");
    }

    /// <summary>
    /// Edits a copy, leaving the seed intact for the next input. Edits build on one another, and
    /// the list may become empty; position is then 0 and only insertions have an effect.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] seed, byte[] other)
    {
        var b = new List<byte>(seed);
        // The inner draw picks the bound with even odds, giving either 1 to 2 edits or 1 to 12, so
        // lightly damaged inputs stay common.
        int edits = 1 + rng.Next(rng.Next(2) == 0 ? 2 : 12);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(9))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: if (b.Count > 0) b[at] = (byte)rng.Next(256); break;
                case 2: if (b.Count > 0) b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break;
                case 3: b.InsertRange(at, Bytes(rng, 1 + rng.Next(8))); break;
                case 4: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break; // cut short
                case 5:
                {
                    // A copied run: repeated records, references and lengths.
                    int len = Math.Min(b.Count - at, 1 + rng.Next(64));
                    // GetRange returns a separate list, so the run can go back into its own
                    // source. The + 1 lets it land after the last byte.
                    var run = b.GetRange(at, len);
                    b.InsertRange(rng.Next(b.Count + 1), run);
                    break;
                }
                case 6:
                {
                    // An interesting 32-bit value (counts, ids, lengths) over four bytes.
                    int[] values = { 0, -1, 1, int.MaxValue, int.MinValue, 65536, 65537, 1 << 20, 255, 256 };
                    var v = BitConverter.GetBytes(values[rng.Next(values.Length)]);
                    // Overwrites in place without growing the list; near the end, only the bytes
                    // that fit are written.
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = v[k];
                    break;
                }
                case 7:
                {
                    // A splice with the other file kind.
                    int from = rng.Next(other.Length);
                    b.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + rng.Next(96))).ToArray());
                    break;
                }
                default:
                    // Shifts by -3 to 3, as the upper bound is exclusive. The cast wraps: 1 - 3
                    // becomes 254.
                    if (b.Count > 0) b[at] = (byte)(b[at] + rng.Next(-3, 4));
                    break;
            }
        }
        return b.ToArray();
    }

    static byte[] Bytes(Random rng, int n)
    {
        var a = new byte[n];
        rng.NextBytes(a);
        return a;
    }

    /// <summary>
    /// Inserted as raw text at any position, even inside a string or number. The two long integers
    /// lie just outside the int range, and 1e400 exceeds a double.
    /// </summary>
    static readonly string[] JsonPieces =
    {
        "\"\\ud800\"", "\"\\udc00x\"", "null", "true", "-0", "1e400", "2147483648", "-2147483649", "\"NaN\"", "[]", "{}",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\"$type\": \"PlayerCar\"", ",", ":", "\"", "\\", "\u0000", "\uFEFF", "{\"a\":1,\"a\":2}",
    };

    static string MutateText(Random rng, string seed)
    {
        var s = new StringBuilder(seed);
        int edits = 1 + rng.Next(6);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : rng.Next(s.Length);
            switch (rng.Next(5))
            {
                case 0: if (s.Length > 0) s.Remove(at, Math.Min(s.Length - at, 1 + rng.Next(12))); break;
                case 1: s.Insert(at, JsonPieces[rng.Next(JsonPieces.Length)]); break;
                case 2: if (s.Length > 0) s[at] = (char)rng.Next(32, 127); break;
                // Inserts the run directly before itself, so copying "ab" yields "abab".
                case 3: s.Insert(at, s.ToString(at, Math.Min(s.Length - at, 1 + rng.Next(80)))); break;
                // Cuts the text at the position; 0 empties it, after which only a JsonPieces
                // insertion can add text.
                default: if (s.Length > 0) s.Length = at; break;
            }
        }
        return s.ToString();
    }
}
