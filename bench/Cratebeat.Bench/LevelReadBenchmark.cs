/*
 * Serialises a generated level to UTF-8 bytes once in setup, then times parsing those same bytes
 * from memory, so disk access stays outside the measurement.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Cratebeat.Level;

namespace Cratebeat.Bench;

/// <summary>Reading a full 256-cell level file, as opening a level from disk does.</summary>
[MemoryDiagnoser]
public class LevelReadBenchmark
{
    private byte[] m_file = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var level = new LevelData { AssetName = "Full", m_name = "Full" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var cell = level.GetLevelObjects(x, y)!;
                cell.Add(new LevelObjectData(LevelObjectData.Type.Ground));
                // Diagonals cycle through crate, target and bare ground: (0, 0) gets a crate, (1,
                // 0) a target, (2, 0) only ground.
                if ((x + y) % 3 == 0) cell.Add(new CrateLevelObjectData());
                else if ((x + y) % 3 == 1) cell.Add(new TargetLevelObjectData());
            }
        m_file = Encoding.UTF8.GetBytes(LevelFile.Write(level));
    }

    /// <summary>
    /// Returning a value from the parsed level keeps the read from being optimised away.
    /// </summary>
    [Benchmark]
    public int ReadFullBoard() => LevelFile.Read(m_file, "Full", "Full.json")!.LevelObjects!.Length;
}
