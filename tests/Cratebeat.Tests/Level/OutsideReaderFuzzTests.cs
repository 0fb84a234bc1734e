using System.Text;
using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using CsCheck;
using Xunit;

namespace Cratebeat.Tests.Level;

/// <summary>
/// Mutated files thrown at the pack, translation and preferences readers, as they arrive from disk: bytes, decoded
/// as the readers decode them. Whatever arrives, nothing may escape a reader but its own error lines. The edits
/// include what broke the readers before: lone surrogate escapes, invalid escapes and broken UTF-8.
/// Seeds are fixed so a failure replays; <see cref="FuzzCases.Count"/> sets how many cases run.
/// </summary>
public sealed class OutsideReaderFuzzTests : IDisposable
{
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        Preferences.Open(null);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void The_pack_reader_survives_mutated_files()
    {
        var seed = Utf8("""
            {"LevelPacks": [{"Name": "P", "PackKey": "PackP", "StarCost": 3, "InitialState": "Locked",
              "Levels": [{"Level": "A", "Position": {"x": 1, "y": 2}}, {"Level": "B", "Position": {"x": 2, "y": 2}}]}],
             "ThemePacks": [{"Name": "T", "PackKey": "ThemeT", "ColourSet": "Dusk", "UnlockedSprite": "s", "InitialState": "Unlocked"}]}
            """);
        var a = new LevelData { AssetName = "A" };
        LevelData? ByName(string name) => name == "A" ? a : null;
        Assert.Single(Read(seed, ByName)!.LevelPacks); // the unmutated file is good

        int loaded = 0;
        FuzzCases.Mutated(seed).Sample(bytes =>
        {
            m_log.Clear();
            var config = Read(bytes, ByName);
            if (config == null) return;
            loaded++;
            foreach (var p in config.LevelPacks)
                if (string.IsNullOrEmpty(p.Name) || string.IsNullOrEmpty(p.PackKey) || p.StarCost < 0) throw new Exception("a bad pack was kept");
            foreach (var line in m_log.Errors)
                if (line.Contains('\n')) throw new Exception("error over two lines: " + line);
        }, seed: "0000000fuzz5", iter: FuzzCases.Count, threads: 1);
        Assert.InRange(loaded, 1, FuzzCases.Count);
    }

    private static PackConfig? Read(byte[] bytes, Func<string, LevelData?> byName)
        => OutsideFile.TryDecodeText(bytes, out string text, out _) ? PackConfig.Read(text, "Fuzz.json", byName) : null;

    [Fact]
    public void The_translation_reader_survives_mutated_files()
    {
        var seed = Utf8("""{"name": "Français", "terms": {"Menu/Play": "Jouer", "Pack/Unlock": "Débloquer pour {0}", "Hud/Go": "Allez !"}}""");
        Assert.NotNull(ReadTable(seed));
        FuzzCases.Mutated(seed).Sample(bytes =>
        {
            m_log.Clear();
            var table = ReadTable(bytes);
            if (table == null) return;
            foreach (var term in table.Terms)
                if (!table.TryGet(term, out var text) || text == null) throw new Exception("a term without text");
        }, seed: "0000000fuzz6", iter: FuzzCases.Count, threads: 1);
    }

    private static TermTable? ReadTable(byte[] bytes)
        => OutsideFile.TryDecodeText(bytes, out string text, out _) ? TermTable.Parse(text, "French", "French.json", _ => { }) : null;

    [Fact]
    public void The_preferences_reader_survives_mutated_files()
    {
        var seed = Utf8("""
            {"version": 1, "ints": {"TotalStars": 12, "OnboardingComplete": 1, "CurrentFxLevel": 2},
             "floats": {"MusicVolume": 0.75}, "strings": {"LastLevelPlayed": "Overture|Overture03", "LevelPackOverture": "AQAAAAEAAAA="}}
            """);
        Assert.Null(Preferences.ParseForTest(seed));
        Assert.Equal(12, Preferences.GetInt("TotalStars"));
        FuzzCases.Mutated(seed).Sample(bytes =>
        {
            m_log.Clear();
            string? problem = Preferences.ParseForTest(bytes);
            // A file that is set aside keeps nothing; one that is read keeps only values of their own kind.
            if (problem != null && Preferences.HasKey("TotalStars")) throw new Exception("a refused file left values: " + problem);
            if (problem != null && problem.Contains('\n')) throw new Exception("a reason over two lines: " + problem);
        }, seed: "0000000fuzz7", iter: FuzzCases.Count, threads: 1);
    }
}

/// <summary>The shared mutations and the number of cases, which CRATEBEAT_FUZZ_CASES raises for a long pass.</summary>
internal static class FuzzCases
{
    public const int DEFAULT = 10_000;

    public static int Count => int.TryParse(Environment.GetEnvironmentVariable("CRATEBEAT_FUZZ_CASES"), out int n) && n > 0 ? n : DEFAULT;

    /// <summary>Edits that change a type or break the text: huge numbers, wrong kinds, deep nesting, and escapes and bytes no string can hold.</summary>
    public static readonly byte[][] Tokens =
    {
        Bytes("null"), Bytes("true"), Bytes("-1"), Bytes("256"), Bytes("99999999999999999999"), Bytes("1e400"), Bytes("\"x\""),
        Bytes("[]"), Bytes("{}"), Bytes("[[[[[[[[[[[["), Bytes("\"AAAA\""), Bytes("\"" + new string('A', 200) + "\""), Bytes("-0.5"),
        Bytes("\"\\u0000\""), Bytes("NaN"), Bytes(","), Bytes(":"),
        // Lone surrogates and broken escapes, inside a text or as a whole text.
        Bytes("\\ud800"), Bytes("\\udc00"), Bytes("\"\\udbff\""), Bytes("\\ud800\\u0041"), Bytes("\\x41"), Bytes("\\u12"), Bytes("\\u{41}"), Bytes("\\"),
        // UTF-8 that is not: a lone continuation, a surrogate's encoding, an overlong form, a cut sequence, 0xFF.
        new byte[] { 0x80 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xC0, 0x80 }, new byte[] { 0xE2, 0x82 }, new byte[] { 0xFF },
        new byte[] { 0xEF, 0xBB, 0xBF },
    };

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>One edit of a valid file: flip or change a byte, cut it short, drop or repeat a stretch, or drop in a token.</summary>
    public static Gen<byte[]> Mutated(byte[] seed) =>
        Gen.Int[0, 5].SelectMany(kind => Gen.Int[0, seed.Length - 1].SelectMany(at => Gen.Int[1, 64].SelectMany(len =>
            Gen.Byte.SelectMany(b => Gen.Int[0, Tokens.Length - 1].Select(token =>
            {
                var s = new List<byte>(seed);
                int n = Math.Min(len, s.Count - at);
                switch (kind)
                {
                    case 0: s[at] = b; break;
                    case 1: s.RemoveRange(at, s.Count - at); break;
                    case 2: s.RemoveRange(at, n); break;
                    case 3: s.InsertRange(at, s.GetRange(at, n)); break;
                    case 4: s.InsertRange(at, Tokens[token]); break;
                    default: s[at] ^= (byte)(1 << (b & 7)); break;
                }
                return s.ToArray();
            })))));
}
