/*
 * Feeds randomly damaged archives, board records, data tables and service settings to the code
 * that reads them. Each test starts from good input, overwrites a few characters or bytes, and
 * lets CsCheck run the reader on many such samples; an exception that escapes, or a false result,
 * fails the test. Samples run on one thread, since several tests share singletons or a single file
 * between them.
 */
using CsCheck;
using Data.Containers;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>The game's readers of stored and shipped data, fed damaged input: never an exception.</summary>
public class GameReaderPropertyTests : GameTestBase
{
    /// <summary>
    /// Yields one to five overwrites at positions inside s, so s must not be empty. The length
    /// never changes, a later overwrite of the same position wins, and the new character may equal
    /// the old one.
    /// </summary>
    static Gen<(int Pos, char Ch)[]> TextFlips(string s) => Gen.Select(Gen.Int[0, s.Length - 1], Gen.Char['\0', '\u00ff']).Array[1, 5];

    [Fact]
    public void ADamagedArchiveLoadsWhatItCanAndKeepsTheText()
    {
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        GameData.Singleton.Load();
        GameData.Singleton.sceneData = "{\"version\":\"1\",\"data\":[{\"value\":8,\"pos\":{\"x\":1,\"y\":2,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0}}]}";
        GameData.Singleton.Save();
        var good = Preferences.GetString(ArchiveManager.StorageKey("Brivo_v2"), null);
        TextFlips(good).Sample(flips =>
        {
            var chars = good.ToCharArray();
            foreach (var (pos, ch) in flips) chars[pos] = ch;
            var text = new string(chars);
            // Drops what the previous sample loaded, so that Load has to read the damaged text,
            // and the cleared log then holds only errors of this load.
            GameData.ResetForTests();
            ArchiveManager.ResetForTests();
            EventDispatcher.ResetForTests();
            Preferences.SetString(ArchiveManager.StorageKey("Brivo_v2"), text);
            ClearLog();
            GameData.Singleton.Load();
            // Whatever could not be read is said, and the text as it was is kept under a key of its own.
            var kept = ArchiveManager.Singleton.KeptUnreadableKey;
            // A load without errors passes as it is; one with errors passes only if the damaged
            // text is stored, character for character, under the kept key.
            return Errors.Count == 0 || (kept != null && Preferences.GetString(kept, null) == text);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void ADamagedBoardRecordReadsOrGivesAnArgumentException()
    {
        var good = "{\"version\":\"1.0.0\",\"data\":[{\"value\":8,\"pos\":{\"x\":1.25,\"y\":-6.5,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":33}},{\"value\":16,\"pos\":{\"x\":-2,\"y\":-6.5,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0}}]}";
        TextFlips(good).Sample(flips =>
        {
            var chars = good.ToCharArray();
            foreach (var (pos, ch) in flips) chars[pos] = ch;
            // ArgumentException and its subclasses are the agreed way to refuse a record. Other
            // exceptions escape the lambda and fail the sample; the values read are not checked.
            try { JsonUtility.FromJson<Level3d.ItemData>(new string(chars)); }
            catch (ArgumentException) { }
            return true;
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void DamagedDataTablesLoadWithoutThrowing()
    {
        var good = Resources.LoadBytes("Data/data");
        Assert.NotNull(good);
        // The cut runs from 0 to the full length, both included, so empty, truncated and complete
        // tables all occur, with up to six overwritten bytes.
        Gen.Select(Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte).Array[0, 6], Gen.Int[0, good.Length]).Sample((flips, cut) =>
        {
            // Works on a copy, because good is the starting point of every sample and must stay
            // intact.
            var bytes = (byte[])good.Clone();
            foreach (var (pos, value) in flips) bytes[pos] = value;
            new GameDataManager().loadAll(bytes[..cut]);
            return true;
        }, iter: 1000, threads: 1);
    }

    [Fact]
    public void ADamagedServicesFileLeavesSaneSettings()
    {
        var file = Path.Combine(DataDir, "services.json");
        var good = "{\"ads\":{\"fillRate\":0.5,\"loadDelay\":2,\"videoLength\":15},\"remoteConfig\":{\"url\":\"http://127.0.0.1:8080/c.json\",\"timeoutSeconds\":10}}";
        TextFlips(good).Sample(flips =>
        {
            var chars = good.ToCharArray();
            foreach (var (pos, ch) in flips) chars[pos] = ch;
            File.WriteAllText(file, new string(chars));
            var ads = new Sdks.AdNetworkSettings();
            var remote = new Sdks.RemoteConfigSettings();
            Sdks.ServiceSettings.ApplyFile(file, ads, remote);
            // The limits must hold whether a value was read, corrected or left at its default. NaN
            // fails too, since its comparisons are false.
            return ads.FillRate is >= 0f and <= 1f && ads.LoadDelay >= 0f && remote.TimeoutSeconds >= 0.1f;
        }, iter: 1000, threads: 1);
    }
}
