/*
 * Checks how WindowState.Load treats a damaged and a good window.json, each in a temporary folder
 * made by the constructor and removed by Dispose. A damaged file has to be moved to a name with a
 * "damaged-" suffix and the defaults returned, while a good one is read and left in place.
 */
using MergeBox.Desktop;

namespace Desktop.Tests;

public class WindowStateTests : IDisposable
{
    readonly string dir = ProgramTests.TempDir();
    string File_ => Path.Combine(dir, "window.json");

    public WindowStateTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The cases are JSON cut off midway, a value of the wrong type, an array where an object
    /// belongs, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":10,\"y\":")]
    [InlineData("{\"width\":\"wide\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("\uFEFF\u0000garbage")]
    public void ABrokenFileIsKeptAsideByteForByteAndTheDefaultsAreUsed(string text)
    {
        File.WriteAllText(File_, text);
        // Compared as bytes, since a comparison as text could miss a changed byte order mark.
        var before = File.ReadAllBytes(File_);
        var s = WindowState.Load(File_);
        Assert.Equal((540, 960), (s.width, s.height));
        Assert.True(s.Writable);
        Assert.False(File.Exists(File_));
        var aside = Directory.GetFiles(dir, "window.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
        // The save at exit writes a fresh file and leaves the damaged one alone.
        new WindowState { width = 600, height = 1000 }.Save(File_);
        Assert.Equal(600, WindowState.Load(File_).width);
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
    }

    [Fact]
    public void AGoodFileIsReadAndKeptInPlace()
    {
        new WindowState { x = 5, y = 6, width = 700, height = 1200, fullScreen = true }.Save(File_);
        var s = WindowState.Load(File_);
        Assert.Equal((5, 6, 700, 1200, true), (s.x, s.y, s.width, s.height, s.fullScreen));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }
}
