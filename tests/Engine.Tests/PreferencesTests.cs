using Engine;

namespace Engine.Tests;

public class PreferencesTests : EngineTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    string File1 => Path.Combine(dir, "prefs.dat");

    public override void Dispose()
    {
        base.Dispose();
        Preferences.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SavedEntriesSurviveReopen()
    {
        Preferences.Open(File1);
        Preferences.SetString("name", "ünï \"quoted\"\n金币 <&> \u0001");
        Preferences.SetInt("coins", -42);
        Assert.True(Preferences.Save());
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
        Preferences.Save();
        Preferences.SetInt("v", 2);
        Preferences.Save();
        Assert.False(File.Exists(File1 + ".tmp"));
        Preferences.Open(File1 + ".bak");
        Assert.Equal(1, Preferences.GetInt("v"));
    }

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
        Preferences.Save();
        Preferences.SetInt("v", 2);
        Preferences.Save();
        var good = File.ReadAllBytes(File1);
        File.WriteAllBytes(File1, damage(good));

        Preferences.Open(File1);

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
        Preferences.Save();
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
}
