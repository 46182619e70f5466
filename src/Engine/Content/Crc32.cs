/*
 * Hashes bytes in one pass through a table built once, at type initialization.
 */
namespace Engine;

/// <summary>CRC-32 (IEEE 802.3), used to tell a damaged file from a good one.</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // The polynomial is bit-reversed to match the right shifts, low bit first, here and in
            // HashToUInt32.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint HashToUInt32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        // Empty data gives 0, as this inversion cancels the starting value.
        return c ^ 0xFFFFFFFFu;
    }
}
