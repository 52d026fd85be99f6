using System.Buffers.Binary;

namespace Lanefire.Desktop.Hosting;

public static partial class ReplayFile
{
    /// <summary>
    /// Writes every checksum of a replay again over the bytes as they are, as far as its layout
    /// can be followed: for tools and tests that damage a file's fields on purpose and want the
    /// reader to meet the damage rather than a checksum. Returns a changed copy.
    /// </summary>
    public static byte[] Reseal(byte[] file)
    {
        byte[] bytes = (byte[])file.Clone();
        int at = Magic.Length + 2;
        if (at >= bytes.Length) return bytes;
        at += 1 + bytes[at] + HeaderFields;
        ulong hash = Fnv.Offset;
        if (!Seal(bytes, 0, ref at, ref hash)) return bytes;
        while (at < bytes.Length)
        {
            int start = at;
            if (bytes[at] == EndTag)
            {
                at += 1 + 8;
                Seal(bytes, start, ref at, ref hash);
                return bytes;
            }
            if (at + ChunkHead > bytes.Length) return bytes;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + HeadFields), HeadCheck(bytes.AsSpan(at, HeadFields)));
            int packed = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 9));
            if (packed < 0 || packed > bytes.Length - at) return bytes;
            at += ChunkHead + packed;
            if (!Seal(bytes, start, ref at, ref hash)) return bytes;
        }
        return bytes;
    }

    private static bool Seal(byte[] bytes, int from, ref int at, ref ulong hash)
    {
        if (at + Checksum > bytes.Length) return false;
        hash = Fnv.Add(hash, bytes.AsSpan(from, at - from));
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), hash);
        hash = Fnv.Add(hash, bytes.AsSpan(at, Checksum));
        at += Checksum;
        return true;
    }
}
