/*
 * Checks that WAV files are written, decoded and refused correctly. Image builds file contents in
 * memory with chosen header fields, which the tests decode directly or save to a temporary folder
 * for the loading path. Decoded samples are expected as floats on a -1 to 1 scale at 44100 Hz. Bad
 * input must give null and a single log line from Load.
 */
using System.Buffers.Binary;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Engine.Audio;

public class WavFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case its own
    /// folder.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-wav-" + Guid.NewGuid().ToString("N"));

    public WavFileTests() => Directory.CreateDirectory(m_dir);
    /// <summary>
    /// The log's sinks outlive this instance, so they are cleared to stop a finished test's list
    /// from collecting later messages.
    /// </summary>
    public void Dispose() { Log.ClearSinks(); Directory.Delete(m_dir, true); }

    /// <summary>A WAV image: RIFF header, fmt chunk, optional extra chunk, data chunk.</summary>
    private static byte[] Image(ushort format, int channels, int rate, int bits, byte[] data, int? dataSizeField = null, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size after RIFF is written as 0 and filled in at the end, once the total is known;
        // it counts everything after its own first 8 bytes.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        // dataSizeField lets the header claim a different length from the bytes that follow.
        w.Write("data"u8); w.Write(dataSizeField ?? data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_written_clip_reads_back_with_its_samples(int channels, bool floatSamples)
    {
        var samples = new float[300 * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.9f;
        var clip = AudioClip.FromSamples("tone", samples, channels);
        string path = Path.Combine(m_dir, "tone.wav");
        WavFile.Write(path, clip, floatSamples);

        var back = WavFile.Read(path);
        Assert.Equal("tone", back.Name);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(300, back.Samples);
        var data = new float[samples.Length];
        back.GetData(data, 0);
        // Float files must return the same bits, while 16-bit files may be off by up to one and a
        // half quantisation steps.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], data[i], floatSamples ? 0f : 1.5f / 32768f);
    }

    /// <summary>
    /// Integer samples are divided by half their range. 8-bit data is unsigned around 0x80, so 0xC0
    /// gives (192 - 128) / 128 = 0.5; the wider integers are signed and little-endian.
    /// </summary>
    [Theory]
    [InlineData((ushort)1, 8, new byte[] { 0x00, 0x80, 0xC0 }, new[] { -1f, 0f, 0.5f })]
    [InlineData((ushort)1, 16, new byte[] { 0x00, 0x80, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData((ushort)1, 24, new byte[] { 0x00, 0x00, 0xC0, 0x00, 0x00, 0x40 }, new[] { -0.5f, 0.5f })]
    [InlineData((ushort)1, 32, new byte[] { 0x00, 0x00, 0x00, 0xC0, 0x00, 0x00, 0x00, 0x40 }, new[] { -0.5f, 0.5f })]
    [InlineData((ushort)3, 32, new byte[] { 0x00, 0x00, 0x80, 0x3E, 0x00, 0x00, 0x80, 0xBF }, new[] { 0.25f, -1f })]
    [InlineData((ushort)3, 64, new byte[] { 0, 0, 0, 0, 0, 0, 0xD0, 0x3F }, new[] { 0.25f })]
    public void Each_encoding_decodes_to_the_same_float_scale(ushort format, int bits, byte[] data, float[] expected)
    {
        // The odd-sized extra chunk comes before the format, so each case also needs the reader to
        // skip a chunk together with its padding byte.
        var clip = WavFile.Decode(Image(format, 1, 44100, bits, data, extraChunk: true), "x", "x.wav");
        var got = new float[clip.Samples];
        clip.GetData(got, 0);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Another_rate_is_resampled_to_44100()
    {
        var pcm = new byte[4 * 2];
        short[] values = { 0, 16384, 0, -16384 };
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), values[i]);
        var clip = WavFile.Decode(Image(1, 1, 22050, 16, pcm), "half", "half.wav");
        Assert.Equal(8, clip.Samples);
        var got = new float[8];
        clip.GetData(got, 0);
        // Doubling the rate puts the average of two neighbours between them, such as 0.25 between
        // 0 and 0.5. The last sample has no successor and is repeated.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f, -0.5f, -0.5f }, got);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // Without the extra chunk the layout is fixed, and the cuts and patches below depend on
        // it: format size at byte 16, block size at 32, data chunk at 36, samples at 44. Each case
        // spoils one thing in an otherwise valid file.
        var good = Image(1, 1, 44100, 16, new byte[8]);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not riff", "RIFX"u8.ToArray().Concat(good.Skip(4)).ToArray() },
            { "cut in the header", good.Take(20).ToArray() },
            { "no data chunk", good.Take(36).ToArray() },
            { "six channels", Image(1, 6, 44100, 16, new byte[24]) },
            { "12-bit", Image(1, 1, 44100, 12, new byte[8]) },
            { "compressed", Image(2, 1, 44100, 16, new byte[8]) },
            { "rate zero", Image(1, 1, 0, 16, new byte[8]) },
            { "no samples", Image(1, 2, 44100, 16, new byte[2]) },
        };
        var badAlign = (byte[])good.Clone();
        // Mono 16-bit audio has a block size of 2, so 7 contradicts the other fields.
        BinaryPrimitives.WriteUInt16LittleEndian(badAlign.AsSpan(32), 7);
        data.Add("block size", badAlign);
        var hugeFmt = (byte[])good.Clone();
        // Read as a signed number this size would be -16, so it tests both the bounds check and
        // the handling of sign.
        BinaryPrimitives.WriteUInt32LittleEndian(hugeFmt.AsSpan(16), 0xFFFFFFF0);
        data.Add("format chunk claims 4 GB", hugeFmt);
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_one_line_naming_it(string name, byte[] bytes)
    {
        string path = Path.Combine(m_dir, name.Replace(' ', '_') + ".wav");
        File.WriteAllBytes(path, bytes);
        var lines = new List<string>();
        Log.AddSink((_, text) => lines.Add(text));

        Assert.Null(WavFile.Load(path));
        // Single fails on no lines as well as on several, so a refusal may be neither silent nor
        // repeated.
        var line = Assert.Single(lines);
        Assert.Contains(path, line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_data_size_beyond_the_file_reads_only_what_is_there()
    {
        // Streaming writers leave the size unset; the huge claim must not turn into a huge allocation.
        var clip = WavFile.Decode(Image(1, 1, 44100, 16, new byte[6], dataSizeField: int.MaxValue), "s", "s.wav");
        // Six bytes are present, which is three 16-bit samples whatever the header claims.
        Assert.Equal(3, clip.Samples);
    }
}
