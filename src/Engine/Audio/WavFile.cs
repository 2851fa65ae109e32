/*
 * Converts WAVE bytes to clips of float samples, and clips back to bytes. Read walks the chunks,
 * remembering the format fields and where the sample data lies, and checks and decodes them only
 * after the walk, so the two chunks may come in either order. Write goes the other way with a
 * fixed 44-byte header followed by 16-bit samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace VantrelRally.Engine;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32-bit, float 32-bit; mono or stereo) and 16-bit writing.</summary>
public static class WavFile
{
    internal static AudioClip Load(string fullPath, string resourcePath) => Read(File.ReadAllBytes(fullPath), resourcePath);

    /// <summary>Decodes a WAVE file image. Throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a RIFF/WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // Each chunk starts with a 4-byte id and a 4-byte size; fewer than 8 bytes left over are
        // ignored. Chunks other than the two handled below are skipped by their size.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            long avail = Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                // The basic format fields take 16 bytes, the last being the bit depth read at
                // offset 14.
                if (avail < 16) throw new FormatException($"{name}: fmt chunk too short");
                var f = bytes.Slice(body, (int)avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format identifier at offset 24.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, (int)avail);   // a truncated file keeps what it has
                haveData = true;
            }
            // Chunks are padded to an even length that the size field leaves out: a size of 5
            // moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (pos < body) break;
        }
        if (!haveFmt) throw new FormatException($"{name}: no fmt chunk");
        if (!haveData) throw new FormatException($"{name}: no data chunk");
        if (channels is < 1 or > 2) throw new FormatException($"{name}: {channels} channels (only mono and stereo are supported)");
        if (rate is < 1000 or > 192000) throw new FormatException($"{name}: sample rate {rate} out of range");
        int bytesPer = bits / 8;
        // Format 1 is integer PCM and 3 is floating point. Passing this check also means bytesPer
        // is 1 to 4, so the division below cannot be by zero.
        bool ok = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!ok) throw new FormatException($"{name}: unsupported encoding (format {format}, {bits} bits)");
        // Rounds down to whole frames so that the channels stay paired: 10 bytes of 16-bit stereo
        // hold 5 samples, of which 4 are kept.
        int count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so the lowest value becomes -1 and the
            // highest falls just short of 1. 8-bit samples are unsigned with silence at 128. In
            // 24-bit ones the top byte is cast to sbyte to carry the sign: bytes 00 00 80 give
            // -8388608, or -1. Float samples are kept as they are, even beyond ±1.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (_, 8) => (b[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (_, 24) => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return AudioClip.Wrap(name, samples, channels, rate, loopHint: false);
    }

    /// <summary>Encodes a clip as 16-bit PCM WAVE (samples beyond ±1 are clamped).</summary>
    public static byte[] Write(AudioClip clip)
    {
        var data = clip.data;
        int dataBytes = data.Length * 2;
        var o = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(o, 0);
        // The RIFF size leaves out its own id and size field, 8 bytes, so it is the 44-byte header
        // less 8 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(4), (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(o, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(22), (ushort)clip.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(24), (uint)clip.frequency);
        // Bytes per second, at 2 bytes a sample: 44100 Hz stereo gives 176400. The next field is
        // the size of one frame, 4 bytes for stereo.
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(28), (uint)(clip.frequency * clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(32), (ushort)(clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(o, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < data.Length; i++)
        {
            // Scaling by 32767 keeps +1 within a short, where 32768 would not fit; -1 becomes
            // -32767.
            int v = (int)MathF.Round(Math.Clamp(data[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(44 + i * 2), (short)v);
        }
        return o;
    }
}
