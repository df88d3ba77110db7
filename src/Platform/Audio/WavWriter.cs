/*
 * Turns float samples into 16-bit little-endian PCM behind a fixed 44-byte header. The constructor
 * writes a header with zero sizes to reserve that space, Write appends samples and counts them,
 * and WriteHeader goes back to patch the sizes from that count. Read relies on the same fixed
 * layout and does not search for chunks.
 */
using System.Buffers.Binary;

namespace Talvoro.Platform;

/// <summary>
/// Writes mono 16-bit PCM to a WAV file as samples come. The header's sizes are brought up to date about once a
/// second and on dispose, so a file cut short by a crash still opens with what was written.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private readonly FileStream stream;
    private readonly byte[] buffer = new byte[8192];
    private long samples;
    private long samplesAtLastHeader;

    public WavWriter(string path, int sampleRate)
    {
        SampleRate = sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public string Path { get; }
    public int SampleRate { get; }
    public long Samples => samples;

    public void Write(ReadOnlySpan<float> data)
    {
        while (data.Length > 0)
        {
            var n = Math.Min(data.Length, buffer.Length / 2);
            for (var i = 0; i < n; i++)
            {
                // Scaling by 32767 keeps both ends in range: 1 gives 32767 and -1 gives -32767.
                // Without the clamp a louder sample would not fit a short.
                var v = (short)Math.Round(Math.Clamp(data[i], -1f, 1f) * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), v);
            }
            stream.Write(buffer, 0, n * 2);
            samples += n;
            data = data[n..];
        }
        // Counted in samples, so at 44100 Hz the header is rewritten after at least 44100 new
        // ones, checked once per call.
        if (samples - samplesAtLastHeader >= SampleRate) WriteHeader();
    }

    private void WriteHeader()
    {
        var dataBytes = samples * 2;
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        // The RIFF size counts everything after its own 8 bytes: 36 header bytes plus the data.
        // Both sizes stop at the 32-bit limit instead of wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);            // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);            // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        // Bytes per second, two for each mono sample: 44100 Hz gives 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue - 36, dataBytes));
        var at = stream.Position;
        stream.Position = 0;
        stream.Write(h);
        // Back to the end of the data, so the next Write appends. On the first call the old
        // position is 0, and the maximum moves it past the header.
        stream.Position = Math.Max(at, HeaderSize);
        stream.Flush();
        samplesAtLastHeader = samples;
    }

    /// <summary>Reads back a file this writer made: its sample rate and its samples in −1..1.</summary>
    public static (int sampleRate, float[] samples) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException(path + " is not a WAV file");
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24));
        // The smaller of the stated size and the bytes present, so a cut file still reads: 1044
        // bytes hold at most 1000 of data, or 500 samples.
        var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)), (uint)(bytes.Length - HeaderSize));
        var result = new float[size / 2];
        for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(HeaderSize + i * 2)) / (float)short.MaxValue;
        return (rate, result);
    }

    public void Dispose()
    {
        // The final sizes need the stream still open.
        WriteHeader();
        stream.Dispose();
    }
}
