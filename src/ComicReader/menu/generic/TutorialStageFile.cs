using System.Buffers.Binary;
using System.Formats.Nrbf;

namespace ComicReader.Menu;

/// <summary>
/// The stage file: a binary-format data structure stream (MS-NRBF) holding one single-dimensional array
/// of booleans. Writing lays the 28 + n bytes out by hand; reading goes through the NRBF decoder, which
/// builds no objects of its own, so any stream of that format whose root is a boolean array loads.
/// </summary>
public static class TutorialStageFile
{
    private const byte SerializedStreamHeader = 0x00;
    private const byte ArraySinglePrimitive = 0x0F;
    private const byte PrimitiveBoolean = 0x01;
    private const byte MessageEnd = 0x0B;

    /// <summary>The size of a stream holding <paramref name="entries"/> booleans.</summary>
    public static int Length(int entries) => 28 + entries;

    /// <summary>The stream for <paramref name="stages"/>: header, the array record, message end.</summary>
    public static byte[] Encode(IReadOnlyList<bool> stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        var bytes = new byte[Length(stages.Count)];
        var span = bytes.AsSpan();
        span[0] = SerializedStreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], 1); // root object id
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], -1); // header id: no headers
        BinaryPrimitives.WriteInt32LittleEndian(span[9..], 1); // major version
        BinaryPrimitives.WriteInt32LittleEndian(span[13..], 0); // minor version
        span[17] = ArraySinglePrimitive;
        BinaryPrimitives.WriteInt32LittleEndian(span[18..], 1); // object id of the array
        BinaryPrimitives.WriteInt32LittleEndian(span[22..], stages.Count);
        span[26] = PrimitiveBoolean;
        for (var i = 0; i < stages.Count; i++)
        {
            span[27 + i] = stages[i] ? (byte)1 : (byte)0;
        }

        span[27 + stages.Count] = MessageEnd;
        return bytes;
    }

    /// <summary>
    /// Reads one stream. Returns the root array when it is an array of booleans, null for any other
    /// root; throws <see cref="InvalidDataException"/> when the bytes are not a whole, valid stream.
    /// </summary>
    public static bool[]? Decode(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is System.Runtime.Serialization.SerializationException or EndOfStreamException or NotSupportedException or System.Text.DecoderFallbackException)
        {
            throw new InvalidDataException(ex.Message, ex);
        }

        if (root is SZArrayRecord<bool> booleans)
        {
            return booleans.GetArray();
        }

        // A one-dimensional array written through the general array record still holds booleans.
        if (root is ArrayRecord { Rank: 1 } array)
        {
            try
            {
                return array.GetArray(typeof(bool[])) as bool[];
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }

        return null;
    }
}
