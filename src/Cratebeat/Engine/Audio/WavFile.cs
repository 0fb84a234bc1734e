/*
 * Turns WAV bytes into interleaved float clips at the engine's one sample rate, and turns float
 * samples back into WAV. Loading runs from ContentLoader through Load and Read to Decode, which
 * walks the chunks, validates the format, converts samples to floats and calls Resample only when
 * the rate differs. Decode throws on bad input, and Load is the layer that turns such failures
 * into a log line and null. Saving goes through the nested Writer, which puts out a header first,
 * then sample data in blocks, and must be disposed so that the header receives its final sizes.
 */
using System.Buffers.Binary;

namespace Cratebeat.Engine.Audio;

/// <summary>
/// Reads and writes RIFF WAV files. Reads PCM 8/16/24/32-bit and float 32/64-bit, mono or stereo, at any
/// sensible rate (other rates are resampled to 44100 Hz). Writes 16-bit PCM or 32-bit float.
/// Files come from outside, so every size is checked against what is really there before anything is allocated.
/// </summary>
public static class WavFile
{
    /// <summary>Biggest file we read at all: far beyond any sound the game ships.</summary>
    public const long MAX_FILE_BYTES = 256L * 1024 * 1024;
    /// <summary>
    /// Both limits are inclusive. The lower one also bounds how much resampling can grow a clip:
    /// 4000 Hz input becomes about 11 times as many frames.
    /// </summary>
    public const int MIN_RATE = 4000;
    public const int MAX_RATE = 384000;

    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    /// <summary>
    /// A wrapper rather than an encoding: Decode replaces it with the sub-format before it checks
    /// which encodings are supported.
    /// </summary>
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>Loads a clip named after the file; throws <see cref="WavFormatException"/> or an IO error.</summary>
    public static AudioClip Read(string path)
    {
        // The length is checked before ReadAllBytes, so an oversized file is refused without a
        // buffer being allocated for it.
        var info = new FileInfo(path);
        if (!info.Exists) throw new WavFormatException($"{path}: file not found");
        if (info.Length > MAX_FILE_BYTES) throw new WavFormatException($"{path}: file is {info.Length} bytes, larger than the {MAX_FILE_BYTES} we accept");
        byte[] bytes = File.ReadAllBytes(path);
        return Decode(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Loads a clip, or logs one error line naming the file and returns null.</summary>
    public static AudioClip? Load(string path)
    {
        // The WavFormatException messages already begin with the path, so that handler logs the
        // message alone while the other two add it. Other exception types pass through to the
        // caller.
        try { return Read(path); }
        catch (WavFormatException e) { Log.Error("{0}", e.Message); }
        catch (IOException e) { Log.Error("{0}: {1}", path, e.Message); }
        catch (UnauthorizedAccessException e) { Log.Error("{0}: {1}", path, e.Message); }
        return null;
    }

    /// <summary>
    /// A <see cref="Resources.RegisterLoader"/> loader: "Sounds/Tap" reads Content/Sounds/Tap.wav.
    /// </summary>
    public static object? ContentLoader(string contentPath)
    {
        // The extension is added only when absent, ignoring case. A missing file gives null
        // without a log line, whereas a file that exists but cannot be decoded is logged by Load.
        string? file = Resources.FilePath(contentPath.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? contentPath : contentPath + ".wav");
        if (file == null || !File.Exists(file)) return null;
        return Load(file);
    }

    /// <summary>Decodes a whole WAV image held in memory. <paramref name="source"/> names it in errors.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, string source)
    {
        // The length test must come first, because Tag indexes without checking. The RIFF size at
        // offset 4 is not consulted; the walk below relies on the real length.
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new WavFormatException($"{source}: not a WAV file (no RIFF/WAVE header)");

        // The -1 values mean "chunk not seen" and are tested after the walk.
        int formatTag = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        int pos = 12;
        // Eight bytes are needed for a chunk's tag and size, so a shorter tail ends the walk.
        while (pos + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4));
            int body = pos + 8;
            long available = bytes.Length - body;
            if (Tag(bytes, pos, "fmt "))
            {
                // Sixteen bytes cover each field read below, up to bits at offset 14, and the
                // second test keeps those reads inside the image.
                if (size < 16 || size > available) throw new WavFormatException($"{source}: broken format chunk");
                var f = bytes.Slice(body);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                // A plain cast of a value above int.MaxValue could turn negative; clamped, it
                // stays positive and fails the MAX_RATE test.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                if (formatTag == FORMAT_EXTENSIBLE)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (size < 40) throw new WavFormatException($"{source}: broken extensible format chunk");
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24));
                }
            }
            else if (Tag(bytes, pos, "data"))
            {
                dataStart = body;
                // Writers that stream sometimes leave the size unset or too large; take what is really there.
                dataLength = (int)Math.Min(size, available);
                // The walk ends at the first data chunk, so a format chunk placed after it is not
                // found and the file is rejected.
                break;
            }
            // Chunks are padded to even length: a body at 44 with size 5 puts the next chunk at
            // 50. The sum is a long because size can be near 4 GB; the cast back to int is sound
            // only after the bounds test.
            long next = body + (long)size + (size & 1);
            if (next > bytes.Length) break;
            pos = (int)next;
        }

        if (formatTag < 0) throw new WavFormatException($"{source}: no format chunk");
        if (dataStart < 0) throw new WavFormatException($"{source}: no data chunk");
        if (channels != 1 && channels != 2) throw new WavFormatException($"{source}: {channels} channels; only mono and stereo are supported");
        if (rate < MIN_RATE || rate > MAX_RATE) throw new WavFormatException($"{source}: sample rate {rate} Hz is out of range");
        bool pcm = formatTag == FORMAT_PCM && (bits == 8 || bits == 16 || bits == 24 || bits == 32);
        bool flt = formatTag == FORMAT_FLOAT && (bits == 32 || bits == 64);
        if (!pcm && !flt) throw new WavFormatException($"{source}: unsupported encoding (format {formatTag}, {bits} bits)");
        int bytesPerSample = bits / 8;
        // Samples must be tightly packed, as the loop below steps by bytesPerSample. This also
        // guarantees that blockAlign is not zero when it divides next.
        if (blockAlign != bytesPerSample * channels) throw new WavFormatException($"{source}: block size {blockAlign} does not match {channels} × {bits} bits");

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unread.
        long frames = dataLength / blockAlign;
        if (frames < 1) throw new WavFormatException($"{source}: no samples");
        // Rounds up so the tail is kept: 1000 frames at 48000 Hz give 918.75, hence 919. The limit
        // applies to this output length and is tested before the sample arrays are allocated.
        long framesOut = rate == AudioClip.FREQUENCY ? frames : (long)Math.Ceiling(frames * (double)AudioClip.FREQUENCY / rate);
        if (framesOut > AudioClip.MAX_SAMPLES) throw new WavFormatException($"{source}: longer than the {AudioClip.MAX_SAMPLES / AudioClip.FREQUENCY} s we accept");

        var samples = new float[frames * channels];
        var data = bytes.Slice(dataStart, (int)(frames * blockAlign));
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample);
            // Integers are divided by half their range, giving -1 up to just under 1. 8-bit data
            // is unsigned with silence at 128. The 24-bit case shifts left then right by 8 to
            // extend the sign: 0xFFFFFF becomes -1, not 16777215. Float input is not clamped.
            samples[i] = (flt, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
            // This also catches 64-bit values too large for a float, which the cast turns into
            // infinity.
            if (!float.IsFinite(samples[i])) samples[i] = 0f; // a NaN would poison the whole mix
        }

        if (rate != AudioClip.FREQUENCY) samples = Resample(samples, channels, rate, (int)framesOut);
        return AudioClip.Wrap(name, samples, channels);
    }

    /// <summary>Linear resampling to 44100 Hz; good enough for short effects recorded at another rate.</summary>
    private static float[] Resample(float[] input, int channels, int rate, int framesOut)
    {
        int framesIn = input.Length / channels;
        var output = new float[framesOut * channels];
        // Input frames per output frame: at 22050 Hz it is 0.5, so output frame 3 reads position
        // 1.5, halfway between input frames 1 and 2.
        double step = rate / (double)AudioClip.FREQUENCY;
        for (int i = 0; i < framesOut; i++)
        {
            double p = i * step;
            // Both indexes stop at the last input frame. There a equals b, so the final sample is
            // held instead of reading past the end.
            int i0 = Math.Min((int)p, framesIn - 1);
            int i1 = Math.Min(i0 + 1, framesIn - 1);
            float frac = (float)(p - i0);
            for (int c = 0; c < channels; c++)
            {
                float a = input[i0 * channels + c], b = input[i1 * channels + c];
                output[i * channels + c] = a + (b - a) * frac;
            }
        }
        return output;
    }

    /// <summary>Writes a clip. 16-bit PCM by default; <paramref name="floatSamples"/> keeps the samples exactly.</summary>
    public static void Write(string path, AudioClip clip, bool floatSamples = false)
        => Write(path, clip.Data, clip.Channels, floatSamples);

    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, bool floatSamples = false)
    {
        // An existing file is overwritten. The writer is declared second and therefore disposed
        // first, which lets it patch the header while the stream is still open.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var writer = new Writer(stream, channels, floatSamples);
        writer.Append(interleaved);
    }

    /// <summary>
    /// The caller must make sure that four bytes exist at this offset.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
        => b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    /// <summary>
    /// Streams samples into a WAV file, so a long recording needs no memory of its own.
    /// The sizes in the header are patched on <see cref="Dispose"/>.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private const int HEADER_BYTES = 44;
        private readonly Stream m_stream;
        private readonly int m_channels;
        private readonly bool m_float;
        private readonly byte[] m_buffer = new byte[16384];
        /// <summary>
        /// Counts sample bytes only, without the header; both FramesWritten and the header sizes
        /// derive from it.
        /// </summary>
        private long m_dataBytes;
        private bool m_disposed;

        public Writer(Stream stream, int channels, bool floatSamples = false)
        {
            if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels));
            m_stream = stream;
            m_channels = channels;
            m_float = floatSamples;
            // Reserves the header's space with zero sizes. A seekable stream should be at position
            // 0 here, because Dispose rewrites the header there.
            WriteHeader();
        }

        public long FramesWritten => m_dataBytes / (m_channels * (m_float ? 4 : 2));

        /// <summary>Appends interleaved samples; 16-bit output clamps to [−1, 1].</summary>
        public void Append(ReadOnlySpan<float> interleaved)
        {
            int per = m_float ? 4 : 2;
            int chunk = m_buffer.Length / per;
            while (interleaved.Length > 0)
            {
                int n = Math.Min(chunk, interleaved.Length);
                var dst = m_buffer.AsSpan(0, n * per);
                for (int i = 0; i < n; i++)
                {
                    float v = interleaved[i];
                    if (m_float) BinaryPrimitives.WriteSingleLittleEndian(dst.Slice(i * 4), v);
                    else
                    {
                        // NaN fails both comparisons and so reaches its own test, becoming
                        // silence. The scale is 32767, so 1 gives 32767 and -1 gives -32767, both
                        // within a short.
                        float c = v > 1f ? 1f : v < -1f ? -1f : float.IsNaN(v) ? 0f : v;
                        BinaryPrimitives.WriteInt16LittleEndian(dst.Slice(i * 2), (short)MathF.Round(c * 32767f));
                    }
                }
                m_stream.Write(dst);
                m_dataBytes += dst.Length;
                interleaved = interleaved.Slice(n);
            }
        }

        private void WriteHeader()
        {
            Span<byte> h = stackalloc byte[HEADER_BYTES];
            int bits = m_float ? 32 : 16;
            int block = m_channels * bits / 8;
            // Capped so that adding the remaining 36 header bytes below cannot overflow the 32-bit
            // field.
            uint data = (uint)Math.Min(m_dataBytes, uint.MaxValue - HEADER_BYTES);
            "RIFF"u8.CopyTo(h);
            // The RIFF size excludes its own tag and size field: 1000 data bytes give 1036.
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(4), data + HEADER_BYTES - 8);
            "WAVE"u8.CopyTo(h.Slice(8));
            "fmt "u8.CopyTo(h.Slice(12));
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(16), 16);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(20), m_float ? FORMAT_FLOAT : FORMAT_PCM);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(22), (ushort)m_channels);
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(24), AudioClip.FREQUENCY);
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(28), (uint)(AudioClip.FREQUENCY * block));
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(32), (ushort)block);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(34), (ushort)bits);
            "data"u8.CopyTo(h.Slice(36));
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(40), data);
            m_stream.Write(h);
        }

        public void Dispose()
        {
            if (m_disposed) return;
            m_disposed = true;
            // A stream that cannot seek keeps the zero sizes from the constructor. Otherwise the
            // position is put back after the rewrite, leaving the stream at the end of the data.
            if (m_stream.CanSeek)
            {
                long end = m_stream.Position;
                m_stream.Position = 0;
                WriteHeader();
                m_stream.Position = end;
            }
            // Flushes but does not close: the stream still belongs to whoever passed it in.
            m_stream.Flush();
        }
    }
}
