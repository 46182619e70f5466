/*
 * Checks IOTools against real files: which directory a read takes its bytes from, what writes,
 * deletes and copies leave on disk, and which names are refused. The constructor points the
 * engine's static paths into the test's DataDir and then calls IOTools.Init, and Dispose puts the
 * old paths back. Most tests plant files directly through File in Update (the writable copy) or
 * Packed (the shipped copy), call IOTools, and then compare the result, the disk and the logged
 * Errors. The engine paths are static, so a test that skipped the restore would leak its
 * directories into later ones.
 */
using System.Text;
using MergeBox;

namespace Game.Tests;

public class IOToolsTests : GameTestBase
{
    /// <summary>
    /// Read afresh on each use, after Init has set it. Tests append a bare file name to it, so it
    /// has to end in a separator.
    /// </summary>
    string Update => IOTools.updateResBasePath;
    string Packed => Path.Combine(Engine.Application.ContentPath, "ResEx");

    /// <summary>
    /// Field initializers run before constructor bodies, the base class's included, so these hold
    /// the paths as they were before the redirect below.
    /// </summary>
    readonly string savedContent = Engine.Application.ContentPath, savedData = Engine.Application.DataPath;

    public IOToolsTests()
    {
        Engine.Application.DataPath = DataDir;
        Engine.Application.ContentPath = Path.Combine(DataDir, "content");
        // Packed is derived from ContentPath, so the directory can be created only after that path
        // is redirected.
        Directory.CreateDirectory(Packed);
        // Init follows both assignments because the base paths it sets up are expected to start
        // with the redirected ones.
        IOTools.Init();
    }

    public override void Dispose()
    {
        Engine.Application.ContentPath = savedContent;
        Engine.Application.DataPath = savedData;
        // DirectoryNotFoundException is an IOException, so a content directory that is already
        // gone does not fail the test.
        try { Directory.Delete(Path.Combine(DataDir, "content"), true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Init_sets_the_desktop_paths_and_creates_the_update_directory()
    {
        Assert.Equal(Engine.Application.ContentPath + "/ResEx/", IOTools.packageResBasePath);
        Assert.Equal("file:///" + IOTools.packageResBasePath, IOTools.packageResBaseWWWPath);
        Assert.Equal(DataDir + "/Config/res/", IOTools.GetUpdateBasePath());
        Assert.True(Directory.Exists(Update));
        Assert.Equal(".aab", IOTools.abSuffix);
        Assert.Equal("android", IOTools.PlatformFolderName);
        Assert.Equal("android", Launch.GetPlatform());
        Assert.Equal(Update + "ui_main.aab", IOTools.getUpdateResPath("ui_main" + IOTools.abSuffix));
    }

    [Theory]
    [InlineData(true, true, "update")]
    [InlineData(false, true, "update")]
    [InlineData(true, false, "packed")]
    [InlineData(false, false, null)]
    public void Reads_take_the_update_copy_first_and_the_package_only_when_allowed(bool fromPackage, bool updateCopy, string expected)
    {
        // The packed copy exists in all four rows. In the last row null therefore means the
        // package was not allowed, not that the file was absent, and this outcome must not log an
        // error.
        File.WriteAllText(Path.Combine(Packed, "f.txt"), "packed");
        if (updateCopy) File.WriteAllText(Update + "f.txt", "update");
        var bytes = IOTools.GetResFileData("f.txt", fromPackage);
        Assert.Equal(expected, bytes == null ? null : Encoding.UTF8.GetString(bytes));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_read_without_an_update_copy_and_without_the_package_touches_nothing()
    {
        Assert.Null(IOTools.GetResFileData("absent.txt", false));
        // Has to stand between the two reads: the first must leave the package reader
        // uninitialised, while the second goes through it and logs the missing file.
        Assert.False(IOAndroidLoader.Instance.IsInit);
        Assert.Null(IOTools.GetResFileData("absent.txt", true));
        Assert.Contains("android Load package file error:ResEx/absent.txt", Errors);
    }

    [Fact]
    public void Empty_names_log_and_go_on()
    {
        Assert.Null(IOTools.GetResFileDataFromUpdateDir(""));
        Assert.Null(IOTools.GetResFileData(null, false));
        Assert.Equal(2, Errors.Count(e => e == "GetResFileData name is null!"));
    }

    [Fact]
    public void Text_reads_honour_a_byte_order_mark()
    {
        // The three mark bytes must be dropped: a decoder that kept them would return three
        // characters instead of "hi".
        File.WriteAllBytes(Update + "u8.txt", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        // GetBytes does not emit a byte order mark, so the UTF-16 little-endian preamble is put in
        // front by hand.
        File.WriteAllBytes(Update + "u16.txt", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("你好")).ToArray());
        Assert.Equal("hi", IOTools.GetResFileString("u8.txt", false));
        Assert.Equal("你好", IOTools.GetResFileString("u16.txt", false));
        Assert.Null(IOTools.GetResFileString("none.txt", false));
    }

    [Fact]
    public void Writes_replace_files_and_empty_data_creates_none()
    {
        IOTools.writeFileToUpdateDir("a.bin", new byte[] { 1, 2 });
        // The second write is shorter on purpose. Overwriting in place without truncating would
        // leave 3, 2 instead of the single byte 3.
        IOTools.writeFileToUpdateDir("a.bin", new byte[] { 3 });
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(Update + "a.bin"));
        IOTools.writeFileToUpdateDir("empty.bin", Array.Empty<byte>());
        IOTools.writeFileToUpdateDir("null.bin", null);
        Assert.False(File.Exists(Update + "empty.bin"));
        Assert.False(File.Exists(Update + "null.bin"));
        IOTools.writeStringToUpdateDir("s.txt", "é");
        // é is C3 A9 in UTF-8, so this also shows that no byte order mark is written.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(Update + "s.txt"));
        Assert.True(IOTools.IsResInUpdateDir("s.txt"));
        IOTools.DeleteFileFromUpdateDir("s.txt");
        // Deleting a name that is already gone must not throw.
        IOTools.DeleteFileFromUpdateDir("s.txt");
        Assert.False(IOTools.IsResInUpdateDir("s.txt"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public void Names_that_leave_the_update_directory_are_refused(string name)
    {
        IOTools.writeStringToUpdateDir(name, "x");
        IOTools.writeFileToUpdateDir(name, new byte[] { 1 });
        // Update is DataDir/Config/res/, so "../escape.txt" would land in Config.
        Assert.False(File.Exists(Path.Combine(DataDir, "Config", "escape.txt")));
        Assert.False(IOTools.IsResInUpdateDir(name));
        // One refusal per write. The IsResInUpdateDir call above answers false without adding a
        // third.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("update file name refused")));
    }

    [Theory]
    [InlineData(false, new[] { "sub" })]
    [InlineData(true, new string[0])]
    public void DeleteAllFiles_removes_files_and_subdirectories_only_when_recursive(bool recursive, string[] left)
    {
        var dir = Path.Combine(DataDir, "d");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "a"), "1");
        File.WriteAllText(Path.Combine(dir, "sub", "b"), "2");
        IOTools.DeleteAllFiles(dir, recursive);
        // Listing throws if the directory is missing, so this also proves that dir itself outlives
        // the deletion in both modes.
        Assert.Equal(left, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void Missing_directories_log_the_error_and_change_nothing()
    {
        var missing = Path.Combine(DataDir, "nope");
        IOTools.DeleteAllFiles(missing, true);
        Assert.False(IOTools.ExistSameNameFile(missing, "x"));
        IOTools.MoveFiles(missing, DataDir, true);
        // The three calls each log the same line, whose Chinese part says that the directory does
        // not exist.
        Assert.Equal(3, Errors.Count(e => e == "Error, dir不存在：" + missing));
        Assert.True(Directory.Exists(DataDir));
    }

    [Fact]
    public void ExistSameNameFile_is_case_sensitive()
    {
        var dir = Path.Combine(DataDir, "c");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main"), "");
        Assert.True(IOTools.ExistSameNameFile(dir, "Main"));
        // On a file system that ignores case, File.Exists would find "main" too, so the answer has
        // to come from comparing names.
        Assert.False(IOTools.ExistSameNameFile(dir, "main"));
    }

    [Fact]
    public void MoveFiles_copies_keeps_the_sources_and_stops_at_a_name_clash()
    {
        var src = Path.Combine(DataDir, "src");
        var dst = Path.Combine(DataDir, "dst");
        Directory.CreateDirectory(src);
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(src, "a"), "A");
        File.WriteAllText(Path.Combine(src, "b"), "B");
        File.WriteAllText(Path.Combine(dst, "old"), "old");
        // With true the destination is emptied first, which is why "old" is missing from the list
        // below.
        IOTools.MoveFiles(src, dst, true);
        Assert.Equal(new[] { "a", "b" }, Directory.GetFiles(dst).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(2, Directory.GetFiles(src).Length);
        IOTools.MoveFiles(src, dst, false);
        // Both a and b already exist in dst, yet one error is logged: the copy ends at the first
        // clash instead of trying the next file.
        Assert.Single(Errors, e => e.StartsWith("copy of "));
    }

    [Fact]
    public void Packed_files_are_read_through_the_host_reader_and_never_outside_the_package()
    {
        File.WriteAllText(Path.Combine(Packed, "p.txt"), "packed");
        Assert.Equal("packed", Encoding.UTF8.GetString(IOTools.GetPackageFileData("p.txt")));
        Assert.True(IOAndroidLoader.Instance.IsInit);
        // The file really exists one level above ContentPath, so the null for "../secret.txt"
        // comes from a refusal and not from absence.
        File.WriteAllText(Path.Combine(DataDir, "secret.txt"), "secret");
        Assert.Null(IOAndroidLoader.Instance.GetBytes("../secret.txt"));
        Assert.Null(IOAndroidLoader.Instance.GetBytes("/etc/hostname"));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("android Load package file error:")));
        Assert.False(Sdks.HostAssetReader.IsFileExists("../secret.txt"));
        // Names here are relative to ContentPath and carry the ResEx/ prefix, while
        // GetPackageFileData above takes names inside ResEx.
        Assert.True(Sdks.HostAssetReader.IsFileExists("ResEx/p.txt"));
    }
}
