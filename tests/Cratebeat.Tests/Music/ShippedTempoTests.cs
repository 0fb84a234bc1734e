using Cratebeat.Level;
using Cratebeat.Music;
using Cratebeat.Music.Synthesis;
using Xunit;

namespace Cratebeat.Tests.Music;

public class ShippedTempoTests
{
    [Fact]
    public void Every_shipped_level_and_the_menus_run_at_a_tempo_the_sustained_notes_can_hold()
    {
        // A slower level would fade its extended targets over longer than their clips last: the note would stop short.
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var level = LevelFile.LoadFile(file);
            Assert.NotNull(level);
            Assert.True(level!.Bpm >= Instruments.SLOWEST_BPM,
                $"{Path.GetFileName(file)} runs at {level.Bpm} BPM, below the {Instruments.SLOWEST_BPM} BPM the sustained notes are made for");
        }
        Assert.True(Sequencer.MENU_BPM >= Instruments.SLOWEST_BPM);
    }
}
