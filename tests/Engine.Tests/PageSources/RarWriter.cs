using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests.PageSources;

/// <summary>
/// Writes RAR archives with stored (uncompressed) entries, byte by byte after the published RAR 4 and
/// RAR 5 layouts: no tool here can write RAR, and stored entries are all a reader test needs. The
/// options make broken and hostile archives: a flag saying an entry is password-protected, a wrong CRC.
/// </summary>
internal static class RarWriter
{
    public static byte[] Stored(IEnumerable<(string Name, byte[] Data)> files, bool rar5, bool encrypted = false, bool wrongCrc = false) =>
        rar5 ? Rar5(files, wrongCrc, encrypted) : Rar4(files, encrypted, wrongCrc);

    /// <summary>
    /// A RAR 5 archive whose headers are encrypted (as "rar -hp" makes them): the main header, the archive
    /// encryption header with its salt and password check, then headers that cannot be read without the password.
    /// </summary>
    public static byte[] Rar5EncryptedHeaders()
    {
        var output = new MemoryStream();
        output.Write([0x52, 0x61, 0x72, 0x21, 0x1A, 0x07, 0x01, 0x00]);
        WriteRar5Header(output, [.. VInt(1), .. VInt(0), .. VInt(0)]);
        WriteRar5Header(output, [.. VInt(4), .. VInt(0), .. VInt(0), .. VInt(0x01), 15, .. Filler(16, 1), .. Filler(12, 2)]);
        output.Write(Filler(16, 3)); // the next header's IV
        output.Write(Filler(64, 4)); // and its AES blocks
        return output.ToArray();
    }

    /// <summary>Bytes that look random enough for salts, IVs and cipher text.</summary>
    private static byte[] Filler(int count, int seed) => [.. Enumerable.Range(0, count).Select(i => (byte)((i * 73) + (seed * 151)))];

    private static byte[] Rar4(IEnumerable<(string Name, byte[] Data)> files, bool encrypted, bool wrongCrc)
    {
        var output = new MemoryStream();
        output.Write([0x52, 0x61, 0x72, 0x21, 0x1A, 0x07, 0x00]);
        WriteRar4Block(output, 0x73, 0x0000, new byte[6]);
        foreach (var (name, data) in files)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var body = new byte[25 + nameBytes.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(0), (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), (uint)data.Length);
            body[8] = 3; // Unix host: '/' separates folders
            var crc = Crc32.HashToUInt32(data) ^ (wrongCrc ? 0xFFu : 0u);
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(9), crc);
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(13), 0x5A210000); // DOS date/time, 2025
            body[17] = 29;   // version needed to extract
            body[18] = 0x30; // method: store
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(19), (ushort)nameBytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(21), 0x81A4); // -rw-r--r--
            nameBytes.CopyTo(body, 25);
            var flags = (ushort)(0x8000 | (encrypted ? 0x0004 : 0));
            WriteRar4Block(output, 0x74, flags, body);
            output.Write(data);
        }

        WriteRar4Block(output, 0x7B, 0x4000, []);
        return output.ToArray();
    }

    private static void WriteRar4Block(Stream output, byte type, ushort flags, byte[] body)
    {
        var header = new byte[7 + body.Length];
        header[2] = type;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(3), flags);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(5), (ushort)header.Length);
        body.CopyTo(header, 7);
        var crc = (ushort)(Crc32.HashToUInt32(header.AsSpan(2)) & 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(header, crc);
        output.Write(header);
    }

    private static byte[] Rar5(IEnumerable<(string Name, byte[] Data)> files, bool wrongCrc, bool encrypted)
    {
        var output = new MemoryStream();
        output.Write([0x52, 0x61, 0x72, 0x21, 0x1A, 0x07, 0x01, 0x00]);
        WriteRar5Header(output, [.. VInt(1), .. VInt(0), .. VInt(0)]);
        foreach (var (name, data) in files)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(data) ^ (wrongCrc ? 0xFFu : 0u));
            // Encrypted ("rar -p"): a file encryption record in the extra area (AES-256, a password check, salt and IV).
            byte[] record = [.. VInt(0x01), .. VInt(0), .. VInt(0x01), 15, .. Filler(16, 5), .. Filler(16, 6), .. Filler(12, 7)];
            byte[] extra = encrypted ? [.. VInt((ulong)record.Length), .. record] : [];
            byte[] header =
            [
                .. VInt(2),              // file header
                .. VInt(encrypted ? 0x03u : 0x02u), // a data area follows (and an extra area)
                .. (encrypted ? VInt((ulong)extra.Length) : []),
                .. VInt((ulong)data.Length),
                .. VInt(0x04),           // file flags: CRC32 present
                .. VInt((ulong)data.Length),
                .. VInt(0x1A4),          // attributes
                .. crc,
                .. VInt(0),              // compression: version 0, stored
                .. VInt(1),              // Unix host
                .. VInt((ulong)nameBytes.Length),
                .. nameBytes,
                .. extra,
            ];
            WriteRar5Header(output, header);
            output.Write(data);
        }

        WriteRar5Header(output, [.. VInt(5), .. VInt(0), .. VInt(0)]);
        return output.ToArray();
    }

    private static void WriteRar5Header(Stream output, byte[] header)
    {
        byte[] sized = [.. VInt((ulong)header.Length), .. header];
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(sized));
        output.Write(crc);
        output.Write(sized);
    }

    private static byte[] VInt(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            var b = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value != 0 ? (byte)(b | 0x80) : b);
        }
        while (value != 0);
        return [.. bytes];
    }
}
