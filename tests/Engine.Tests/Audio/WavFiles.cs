/*
 * Builds WAV files in memory, so a decoder test can choose the format tag, sample layout, extra
 * chunks and even a data size that differs from the real one. Make writes the header and chunks in
 * file order around a sample body the caller supplies. Pcm16 and Float32 turn sample values into
 * such a body, and Silence passes Make a zeroed one.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Writes small RIFF WAVE files for decoder tests.</summary>
internal static class WavFiles
{
    public static byte[] Make(ushort format, int bits, int channels, int rate, byte[] pcm, bool extensible = false, (string Id, byte[] Body)[]? before = null, int? claimedDataSize = null)
    {
        using var ms = new MemoryStream();
        // A chunk is its id, a four-byte size and the body. An odd body gets one zero byte that
        // the size leaves out: 301 bytes are stored as 8 + 301 + 1. A claimed size replaces the
        // real one and suppresses that padding.
        void Chunk(string id, byte[] body, int? claimed = null)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            Span<byte> size = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, claimed ?? body.Length);
            ms.Write(size);
            ms.Write(body);
            if (body.Length % 2 == 1 && claimed is null)
            {
                ms.WriteByte(0);
            }
        }

        // The extensible layout puts 0xFFFE in the tag field and moves the real format to offset
        // 24, the start of the sub-format; the 22 at offset 16 counts the bytes after it (18 + 22
        // = 40).
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 8000 gives 32000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format);
        }

        ms.Write("RIFF"u8);
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        Chunk("fmt ", fmt);
        foreach (var (id, body) in before ?? [])
        {
            Chunk(id, body);
        }

        Chunk("data", pcm, claimedDataSize);
        var bytes = ms.ToArray();
        // The RIFF size covers everything after its own eight bytes, so it is filled in once the
        // total length is known.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        }

        return b;
    }

    public static byte[] Float32(params float[] samples)
    {
        var b = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), samples[i]);
        }

        return b;
    }

    /// <summary>A mono 16-bit clip of the given length, all silence.</summary>
    public static byte[] Silence(double seconds, int rate = 8000) => Make(1, 16, 1, rate, new byte[(int)(seconds * rate) * 2]);
}
