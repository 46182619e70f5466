/*
 * Tests that saved preferences survive reopening, damage, interrupted saves and obstacles on disk.
 * Preferences is static and writes in the background, so a test that inspects files first waits
 * for the write to finish, and Dispose resets the shared state. Most tests open a file, save known
 * values, disturb the files by hand and open again, then look at the value read, the files left in
 * the folder and the logged errors. The value usually tells which file was read, since the backup
 * holds the save before the last.
 */
using Engine;

namespace Engine.Tests;

public class PreferencesTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder name and cannot
    /// see another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    string File1 => Path.Combine(dir, "prefs.dat");

    /// <summary>A save that has reached the disk (the writer works in the background).</summary>
    static void SaveAndWait()
    {
        Assert.True(Preferences.Save());
        Assert.True(Preferences.WaitForDurability());
    }

    public override void Dispose()
    {
        base.Dispose();
        Preferences.Reset();
        // A test may end without the folder existing, or with a file in it still in use. Both
        // raise an IOException, which must not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SavedEntriesSurviveReopen()
    {
        Preferences.Open(File1);
        Preferences.SetString("name", "ünï \"quoted\"\n金币 <&> \u0001");
        Preferences.SetInt("coins", -42);
        Assert.True(Preferences.Save());
        // There is no wait for the disk here, so reopening straight after Save must still give the
        // saved values.
        Preferences.Open(File1);
        Assert.Equal("ünï \"quoted\"\n金币 <&> \u0001", Preferences.GetString("name"));
        Assert.Equal(-42, Preferences.GetInt("coins"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.Empty(Errors);
    }

    [Fact]
    public void SaveKeepsThePreviousFileAsBackupAndLeavesNoTemporaryFile()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 1);
        SaveAndWait();
        Preferences.SetInt("v", 2);
        SaveAndWait();
        Assert.False(File.Exists(File1 + ".tmp"));
        // The second save moved v = 1 into the backup, so opening the backup as the main file must
        // read 1, not 2.
        Preferences.Open(File1 + ".bak");
        Assert.Equal(1, Preferences.GetInt("v"));
    }

    /// <summary>
    /// Each function maps the good bytes to damaged ones. The test calls it twice, once to write
    /// the file and once to check the copy set aside, so it must give equal results and leave its
    /// input alone; that is why the bit flip works on a clone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "truncated", b => b[..(b.Length - 3)] },
        { "bit flip", b => { var c = (byte[])b.Clone(); c[^2] ^= 0x10; return c; } },
        { "foreign", _ => "{\"some\":\"other format\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsMovedAsideAndTheBackupIsUsed(string what, Func<byte[], byte[]> damage)
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 1);
        SaveAndWait();
        Preferences.SetInt("v", 2);
        SaveAndWait();
        var good = File.ReadAllBytes(File1);
        File.WriteAllBytes(File1, damage(good));

        Preferences.Open(File1);

        // The damaged main file held 2, so reading 1 proves that the value came from the backup.
        Assert.Equal(1, Preferences.GetInt("v"));
        var aside = Directory.GetFiles(dir, "prefs.dat.damaged-*");
        Assert.Single(aside);
        Assert.Equal(damage(good), File.ReadAllBytes(aside[0]));
        Assert.Contains(Errors, e => e.StartsWith("preferences file unreadable"));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void DamagedFileWithoutBackupFallsBackToDefaultsAndKeepsTheBytes()
    {
        // No save has run yet, so the folder has to be made by hand, and there is no backup to
        // fall back on.
        Directory.CreateDirectory(dir);
        File.WriteAllText(File1, "#prefs 1 garbage");
        Preferences.Open(File1);
        Assert.False(Preferences.HasKey("v"));
        Assert.Single(Directory.GetFiles(dir, "prefs.dat.damaged-*"));
        Assert.Contains(Errors, e => e.Contains("using defaults"));
        // The game goes on: the next save writes a good file.
        Preferences.SetInt("v", 3);
        Assert.True(Preferences.Save());
        Preferences.Open(File1);
        Assert.Equal(3, Preferences.GetInt("v"));
    }

    [Fact]
    public void InterruptedSaveLeavesAReadableFile()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 5);
        SaveAndWait();
        // A crash after the temporary file was written but before the rename.
        File.WriteAllBytes(File1 + ".tmp", new byte[] { 1, 2, 3 });
        Preferences.Open(File1);
        Assert.Equal(5, Preferences.GetInt("v"));
        Assert.False(File.Exists(File1 + ".tmp"));
        // A crash between keeping the backup and the rename: the main file missing, the backup there.
        File.Move(File1, File1 + ".bak", true);
        Preferences.Open(File1);
        Assert.Equal(5, Preferences.GetInt("v"));
    }

    [Fact]
    public void BetweenEveryStepOfASaveTheFileAndItsBackupExistAndRead()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 0);
        // This save runs before the hook is set, because the file and its backup need not exist
        // until a first save is complete.
        SaveAndWait();
        var broken = new List<string>();
        Preferences.StepDone = step =>
        {
            // Problems are collected instead of asserted here, as the hook may run on the
            // background writer, where a failed assertion would not reach the test. The lock
            // guards the list for the same reason.
            foreach (var f in new[] { File1, File1 + ".bak" })
                if (!File.Exists(f) || !Preferences.Parse(File.ReadAllBytes(f), out _, out _, out _))
                    lock (broken) broken.Add(Path.GetFileName(f) + " after \"" + step + "\"");
        };
        try
        {
            for (int v = 1; v <= 20; v++)
            {
                Preferences.SetInt("v", v);
                SaveAndWait();
            }
        }
        finally { Preferences.StepDone = null; }
        Assert.Empty(broken);
        Preferences.Open(File1 + ".bak");
        // The last save wrote 20, so the backup must hold the one before it.
        Assert.Equal(19, Preferences.GetInt("v"));
    }

    [Fact]
    public void TheFirstSaveAlreadyLeavesABackup()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 1);
        SaveAndWait();
        Assert.True(File.Exists(File1 + ".bak"));
        Assert.Equal(File.ReadAllBytes(File1), File.ReadAllBytes(File1 + ".bak"));
    }

    [Fact]
    public void SavesInQuickSuccessionEndWithTheLastOnDisk()
    {
        Preferences.Open(File1);
        for (int v = 1; v <= 200; v++)
        {
            Preferences.SetInt("v", v);
            // The loop does not wait between saves, so many can be requested while a write is
            // under way. Only the final value, 200, is required on disk.
            Assert.True(Preferences.Save());
        }
        Assert.True(Preferences.WaitForDurability());
        Preferences.Open(File1);
        Assert.Equal(200, Preferences.GetInt("v"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(".bak")]
    [InlineData("")]
    [InlineData(".tmp")]
    public void AFolderInTheWayIsMovedAsideAndSavingWorks(string suffix)
    {
        // The empty suffix puts the folder where the main file belongs; the other two block the
        // backup and the temporary file. The text file inside later proves that the folder was
        // moved with its contents and not deleted.
        Directory.CreateDirectory(File1 + suffix);
        File.WriteAllText(Path.Combine(File1 + suffix, "inside.txt"), "kept");
        Preferences.Open(File1);
        Assert.Contains(Errors, e => e.StartsWith("a folder named " + File1 + suffix + " was in the way"));
        Preferences.SetInt("v", 4);
        SaveAndWait();
        Assert.Null(Preferences.LastWriteError);
        Preferences.Open(File1);
        Assert.Equal(4, Preferences.GetInt("v"));
        var aside = Directory.GetDirectories(dir, "prefs.dat" + suffix + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside[0], "inside.txt")));
    }

    [Fact]
    public void WhenTheAsideNameIsTakenAnotherIsUsedAndTheLogNamesIt()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 1);
        SaveAndWait();
        var bad = "#prefs 1 garbage"u8.ToArray();
        File.WriteAllBytes(File1, bad);
        var clock = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        // A fixed clock makes the time in the aside name predictable, so the test can occupy the
        // names beforehand.
        WallClock.Source = () => clock;
        // Both the plain name and the first numbered one are taken (one by a folder).
        Directory.CreateDirectory(File1 + ".damaged-20300102-030405");
        File.WriteAllText(File1 + ".damaged-20300102-030405-1", "someone else's");
        Preferences.Open(File1);
        var line = Errors.Single(e => e.StartsWith("preferences file unreadable"));
        // With the plain name and -1 both taken, the next number is 2. The log must give the name
        // really used, so that the bytes can be found.
        Assert.Contains("moved to " + File1 + ".damaged-20300102-030405-2", line);
        Assert.Equal(bad, File.ReadAllBytes(File1 + ".damaged-20300102-030405-2"));
        Assert.Equal("someone else's", File.ReadAllText(File1 + ".damaged-20300102-030405-1"));
        Assert.Equal(1, Preferences.GetInt("v"));
    }

    [Fact]
    public void AWriteThatFailsIsLoggedAndTheNextOneWorks()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 1);
        SaveAndWait();
        Directory.CreateDirectory(File1 + ".tmp"); // the temporary file cannot be made
        Preferences.SetInt("v", 2);
        // Both calls inside still return true although the write fails. The failure shows in
        // LastWriteError and in the log, so a caller that needs to know must look there.
        SaveAndWait();
        Assert.NotNull(Preferences.LastWriteError);
        Assert.Contains(Errors, e => e.StartsWith("preferences could not be saved"));
        Directory.Delete(File1 + ".tmp");
        Preferences.SetInt("v", 3);
        SaveAndWait();
        // A later successful write clears the error, so LastWriteError describes the latest write
        // and not a past one.
        Assert.Null(Preferences.LastWriteError);
        Preferences.Open(File1);
        Assert.Equal(3, Preferences.GetInt("v"));
    }

    [Fact]
    public void AFileLargerThanTheLimitIsKeptAsideUnread()
    {
        Preferences.Open(File1);
        Preferences.SetInt("v", 1);
        SaveAndWait();
        // SetLength stretches the file to one byte over the limit without building an array of
        // that size.
        using (var fs = new FileStream(File1, FileMode.Open)) fs.SetLength(Preferences.MaxFileBytes + 1);
        Preferences.Open(File1);
        Assert.Contains(Errors, e => e.StartsWith("preferences file unreadable (larger than"));
        Assert.Equal(1, Preferences.GetInt("v"));
        // The full length shows that the oversized file was moved whole, not cut down to the
        // limit.
        Assert.Equal(Preferences.MaxFileBytes + 1, new FileInfo(Directory.GetFiles(dir, "prefs.dat.damaged-*").Single()).Length);
    }
}
