using System.Diagnostics;
using System.Globalization;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// Saved-game figures: a full save (encode, temporary file, flush to disk, replace) and a load
/// (open, read, decode) of a typical record through a real file, as medians; the file size; and
/// the total time to refuse or decode 10,000 damaged copies of the file.
/// </summary>
public static class SaveBench
{
    private const int SaveRuns = 200;
    private const int LoadRuns = 2000;
    private const int CorruptVariants = 10_000;
    private const int WarmUpMs = 2000;

    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("haulmere-bench-save-");
        try
        {
            string path = Path.Combine(dir.FullName, "GameState.Gd");
            var record = TypicalRecord();

            Save(path, record);
            var damaged = DamagedVariants(File.ReadAllBytes(path));

            WarmUp(path, record, damaged);
            GC.Collect();
            var (saveUs, loadUs, corruptMs) = Measure(path, record, damaged);
            long fileBytes = new FileInfo(path).Length;

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "save.save_us: {0:F1} us", saveUs));
            Console.WriteLine(string.Format(inv, "save.load_us: {0:F1} us", loadUs));
            Console.WriteLine(string.Format(inv, "save.file_bytes: {0} bytes", fileBytes));
            Console.WriteLine(string.Format(inv, "save.corrupt_10000_ms: {0:F1} ms", corruptMs));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void Save(string path, PlayerDataSerializeable record) =>
        AtomicFile.Write(path, stream => SaveGameCodec.Write(stream, record));

    private static PlayerDataSerializeable Load(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return SaveGameCodec.Read(stream);
    }

    /// <summary>
    /// Brings the codec to optimised code before anything is timed. The runtime recompiles hot
    /// methods only after a quiet spell without new compilation; file and exception paths keep
    /// postponing it, so the warm-up spins on encode and decode in memory, where it settles
    /// within about a second, and only then touches the damaged files.
    /// </summary>
    private static void WarmUp(string path, PlayerDataSerializeable record, byte[][] damaged)
    {
        byte[] bytes = File.ReadAllBytes(path);
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < WarmUpMs)
        {
            SaveGameCodec.Decode(bytes);
            SaveGameCodec.Encode(record);
        }
        DecodeAll(damaged);
    }

    private static (double SaveUs, double LoadUs, double CorruptMs) Measure(string path, PlayerDataSerializeable record, byte[][] damaged)
    {
        double saveUs = Median(SaveRuns, () => Save(path, record));
        double loadUs = Median(LoadRuns, () => Load(path));
        var (corruptMs, decoded, refused) = DecodeAll(damaged);
        if (decoded + refused != damaged.Length)
            throw new InvalidOperationException("a damaged variant was neither decoded nor refused");
        return (saveUs, loadUs, corruptMs);
    }

    private static double Median(int runs, Action action)
    {
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        return runs % 2 == 1 ? samples[runs / 2] : (samples[runs / 2 - 1] + samples[runs / 2]) / 2;
    }

    /// <summary>Seeded damage: bit flips, byte and integer overwrites, cuts, insertions, truncations.</summary>
    private static byte[][] DamagedVariants(byte[] original)
    {
        var random = new Random(10_000);
        var variants = new byte[CorruptVariants][];
        for (int i = 0; i < variants.Length; i++)
            variants[i] = Corrupt(original, random);
        return variants;
    }

    private static (double TotalMs, int Decoded, int Refused) DecodeAll(byte[][] variants)
    {
        int decoded = 0;
        long start = Stopwatch.GetTimestamp();
        foreach (var data in variants)
            if (DecodeOne(data))
                decoded++;
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, decoded, variants.Length - decoded);
    }

    /// <summary>True when the damaged file still decodes; false when it is refused. Anything else escapes.</summary>
    private static bool DecodeOne(byte[] data)
    {
        try
        {
            SaveGameCodec.Decode(data);
            return true;
        }
        catch (NrbfFormatException)
        {
            return false;
        }
    }

    private static byte[] Corrupt(byte[] original, Random random)
    {
        var data = new List<byte>(original);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && data.Count > 0; e++)
        {
            int at = random.Next(data.Count);
            switch (random.Next(6))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2:
                    int[] edge = { 0, 1, -1, 255, 256, 65536, int.MaxValue, int.MinValue };
                    var bytes = BitConverter.GetBytes(edge[random.Next(edge.Length)]);
                    for (int i = 0; i < 4 && at + i < data.Count; i++)
                        data[at + i] = bytes[i];
                    break;
                case 3:
                    data.RemoveRange(at, Math.Min(1 + random.Next(8), data.Count - at));
                    break;
                case 4:
                    for (int i = random.Next(1, 8); i > 0; i--)
                        data.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    data.RemoveRange(at, data.Count - at); // truncation
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>A player some way into the game: five trucks, three environments.</summary>
    private static PlayerDataSerializeable TypicalRecord()
    {
        var record = new PlayerDataSerializeable
        {
            PlayerGold = 12345,
            PlayerCash = 67890,
            Rank = 4,
            xpoints = 2210,
            CurrentSelectedVehicle = 3,
            LastUnlockedVehicle = 3,
            LastUnlockedLevel = 9,
            BestTime = 123.456f,
        };
        for (int i = 1; i <= 5; i++)
        {
            record.CarsList.Add(new PlayerCar
            {
                ID = i,
                UnlockPrice = i * 2500,
                UpgradePrice = 700 + i * 300,
                UpgradeLevel = i % 4,
                Speed = 80.25f + i * 11.1f,
                Acceleration = 20.2f + i,
                Control = 60.7f - i,
                N2O = 0.1f * i,
                isLocked = i > 2,
                isFullyUpgraded = i == 5,
            });
        }
        for (int i = 1; i <= 3; i++)
            record.envioronmentList.Add(new PlayerEnvironment { ID = i, UnlockPrice = (i - 1) * 5000, isLocked = i > 1 });
        return record;
    }
}
