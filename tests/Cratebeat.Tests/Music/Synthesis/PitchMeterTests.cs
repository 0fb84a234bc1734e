/*
 * Checks the pitch meter against generated sine tones of known frequency, because the tuning tests
 * can be no more accurate than its readings.
 */
using Xunit;

namespace Cratebeat.Tests.Music.Synthesis;

public class PitchMeterTests
{
    [Theory]
    [InlineData(130.81)]
    [InlineData(440.0)]
    [InlineData(1046.5)]
    public void Meter_reads_a_pure_tone_within_a_cent(double hz)
    {
        var x = new float[PitchMeter.RATE];
        for (int i = 0; i < x.Length; i++) x[i] = (float)Math.Sin(2 * Math.PI * hz * i / PitchMeter.RATE);
        Assert.InRange(PitchMeter.Cents(PitchMeter.Hz(x, 0.1), hz), -1, 1);
    }
}
