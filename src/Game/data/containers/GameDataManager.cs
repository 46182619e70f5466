using System.Globalization;
using Engine;

namespace Data.Containers;

/// <summary>
/// The static data tables of "Data/data": a sequence of big-endian blocks (table id, block length,
/// row count, rows) without a file header. Known tables fill their containers; other blocks are
/// skipped by their length. Loaded once at start-up, read-only afterwards.
/// </summary>
public class GameDataManager
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static GameDataManager() => EngineRuntime.AddResetHook(ResetForTests);

    public const int t_anythingId = 1963277387; // 0x75053C4B
    public const int t_skinId = 1308269664;     // 0x4DFA9C60
    const int HeaderSize = 12;

    static GameDataManager instance = new();

    public static GameDataManager Instance => instance;

    public t_anythingContainer t_anythingContainer = new();
    public t_skinContainer t_skinContainer = new();

    internal static void ResetForTests() => instance = new GameDataManager();

    /// <summary>Parses the whole data file. Damaged data is logged; the rows read before the damage stay.</summary>
    public void loadAll(byte[] data)
    {
        var reader = new DataInputStream(data);
        while (reader.Available() > 0)
        {
            long blockStart = reader.Position;
            if (reader.Available() < HeaderSize)
            {
                Log.Error("import data error: the data ends inside a block header at byte " + blockStart.ToString(CultureInfo.InvariantCulture)
                          + " (" + reader.Available().ToString(CultureInfo.InvariantCulture) + " of " + HeaderSize.ToString(CultureInfo.InvariantCulture) + " bytes); the rest is ignored");
                break;
            }
            int tableId = reader.ReadInt();
            int blockLength = reader.ReadInt();
            int rowCount = reader.ReadInt();
            bool ok;
            if (tableId == t_anythingId) ok = t_anythingContainer.loadDataFromBin(reader, rowCount);
            else if (tableId == t_skinId) ok = t_skinContainer.loadDataFromBin(reader, rowCount);
            else
            {
                reader.Skip(blockLength);
                continue;
            }
            // After a failing row the bytes that follow are not a block header; when the block's length
            // is plausible, go on at its end instead.
            long blockEnd = blockStart + HeaderSize + (long)blockLength;
            if (!ok && blockLength >= 0 && blockEnd <= reader.Length && blockEnd != reader.Position)
                reader.Position = blockEnd;
        }
        reader.Close();
    }
}
