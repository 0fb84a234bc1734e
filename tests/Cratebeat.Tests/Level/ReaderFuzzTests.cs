using System.Text;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using CsCheck;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Level;

/// <summary>
/// Random and mutated bytes thrown at the readers of outside input. Whatever arrives, nothing may throw out of
/// them and no single input may make them allocate far beyond its own size. Seeds are fixed so a failure replays.
/// </summary>
public sealed class ReaderFuzzTests : IDisposable
{
    private static int CASES => FuzzCases.Count;
    /// <summary>Allowance per case: the parsed document and the level's 256 cells, plus a multiple of the input.</summary>
    private const long FIXED_ALLOWANCE = 2 * 1024 * 1024;
    private const long PER_INPUT_BYTE = 64;

    private readonly LogCapture m_log = new();

    public void Dispose() => m_log.Dispose();

    private static byte[] SampleLevelBytes()
    {
        var level = LevelFileTests.SmallLevel();
        level.m_chords.Add(new LevelData.Chord { Ids = { "a", "b" } });
        level.GetLevelObjects(5, 3)!.Add(new PivotLevelObjectData());
        level.GetLevelObjects(6, 3)!.Add(new BeatLevelObjectData());
        level.GetLevelObjects(7, 3)!.Add(new ArmLevelObjectData());
        level.GetLevelObjects(8, 3)!.Add(new BeatTargetLevelObjectData());
        return Encoding.UTF8.GetBytes(LevelFile.Write(level));
    }

    private static Gen<byte[]> Mutated(byte[] seed) => FuzzCases.Mutated(seed);

    private static void Bounded(int inputLength, Action read)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        read();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (used > FIXED_ALLOWANCE + PER_INPUT_BYTE * inputLength)
            throw new Exception($"reading {inputLength} bytes allocated {used} bytes");
    }

    [Fact]
    public void The_level_reader_survives_random_and_mutated_files()
    {
        var seed = SampleLevelBytes();
        Assert.NotNull(LevelFile.Read(seed, "Fuzz", "Fuzz.json")); // the unmutated file is good

        var input = Gen.Frequency((3, Mutated(seed)), (1, Gen.Byte.Array[0, 2048]));
        int loaded = 0;
        input.Sample(bytes =>
        {
            m_log.Clear();
            Bounded(bytes.Length, () =>
            {
                var level = LevelFile.Read(bytes, "Fuzz", "Fuzz.json");
                if (level == null) return;
                loaded++;
                // Whatever loaded is a usable board: 256 cells, every record of a known type.
                if (level.LevelObjects!.Length != LevelData.CELL_COUNT) throw new Exception("board is not 256 cells");
                foreach (var cell in level.LevelObjects)
                    foreach (var r in cell)
                        if (r.ObjectType is < T.Target or > T.BeatTarget or T.Level) throw new Exception("record of type " + r.ObjectType);
                if (level.GuidBytes.Length != 16) throw new Exception("GUID is not 16 bytes");
            });
            // Every refusal is reported as single lines naming the file.
            foreach (var line in m_log.Errors)
                if (line.Contains('\n') || !line.Contains("Fuzz.json")) throw new Exception("bad error line: " + line);
        }, seed: "0000000fuzz1", iter: CASES, threads: 1);
        Assert.InRange(loaded, 1, CASES - 1); // some edits leave a loadable level, most do not
    }

    [Fact]
    public void The_packed_record_reader_survives_mutated_record_texts()
    {
        // The packed texts of every record kind, each mutated and read back under any type number.
        var texts = new List<byte[]>();
        foreach (var r in new LevelObjectData[] { new CrateLevelObjectData(), new TargetLevelObjectData(), new PivotLevelObjectData(),
                     new BeatLevelObjectData(), new ArmLevelObjectData(), new BeatTargetLevelObjectData(), new LevelObjectData(T.Player) })
            texts.Add(Encoding.UTF8.GetBytes(r.ToStoredText()));
        var gen = Gen.Int[0, texts.Count - 1].SelectMany(i => Mutated(texts[i])).SelectMany(b => Gen.Int[-2, 12].Select(t => (t, b)));
        gen.Sample((type, bytes) =>
        {
            string text = Encoding.UTF8.GetString(bytes);
            Bounded(bytes.Length, () =>
            {
                var record = LevelObjectData.FromStoredText(type, text, out string? fault);
                if (record == null && fault == null && type != (int)T.Empty) throw new Exception("no record and no reason");
                if (record != null && (int)record.ObjectType != type) throw new Exception("record type differs from its listed type");
            });
        }, seed: "0000000fuzz4", iter: CASES, threads: 1);
    }

    private static LevelPack FuzzPack()
    {
        var pack = new LevelPack { Name = "Fuzz", PackKey = "PackFuzz" };
        for (int i = 0; i < 3; i++)
        {
            var guid = new byte[16];
            guid[0] = (byte)(i + 1);
            pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "L" + i, m_guidBytes = guid }, new Vector2I(i, 0)));
        }
        pack.LinkLevels();
        return pack;
    }

    [Fact]
    public void The_progress_record_reader_survives_random_and_mutated_records()
    {
        _ = new Runtime();
        Preferences.Open(null);
        SceneObject.Create("EventManager").AddComponent<EventManager>();
        var save = SceneObject.Create("SaveController").AddComponent<SaveController>();
        var good = FuzzPack();
        good.m_levels[1].CompleteCount = 2;
        good.TotalStarsCompletion = 1;
        byte[] record;
        using (var ms = new MemoryStream())
        {
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) good.Serialise(w);
            record = ms.ToArray();
        }

        // Raw bytes, mutated records, records whose count claims anything at all, and text that is not base64.
        var claimed = Gen.Int.Select(count =>
        {
            var r = (byte[])record.Clone();
            BitConverter.GetBytes(count).CopyTo(r, 20);
            return r;
        });
        var bytes = Gen.Frequency((2, Mutated(record)), (1, Gen.Byte.Array[0, 512]), (1, claimed));
        var text = Gen.Frequency((4, bytes.Select(Convert.ToBase64String)), (1, Gen.String[0, 80]));
        text.Sample(stored =>
        {
            Preferences.SetString("PackFuzz", stored);
            var pack = FuzzPack();
            pack.SaveDataNeedsLoad = true;
            m_log.Clear();
            Bounded(stored.Length, () => save.LoadPackData(pack));
            if (pack.SaveDataNeedsLoad) throw new Exception("a read, good or bad, must count as loaded");
            // A refused record leaves the pack untouched, never half read.
            bool untouched = pack.m_flagBits == 0 && pack.TotalStarsCompletion == 0 && pack.TotalStarsMoves == 0
                             && pack.TotalStarsLoops == 0 && pack.m_levels.All(l => l.CompleteCount == 0 && l.LoadCount == 0);
            if (m_log.Errors.Count > 0 && !untouched) throw new Exception("a refused record changed the pack");
            if (m_log.Errors.Count > 1) throw new Exception("one fault, one line: " + string.Join(" | ", m_log.Errors));
            Preferences.DeleteAll();
        }, seed: "0000000fuzz3", iter: CASES, threads: 1);
    }
}
