/*
 * Checks CommandLine.Parse in process: bad arguments must give null and a one-line reason, and a
 * long valid line must give back each value. It also holds the help text and the README to the
 * same option list, with HelpLines turning both into flag and description pairs that can be
 * compared. RepoRoot finds the README by climbing from the folder of the test binaries.
 */
using MergeBox.Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Text that is not a plain number, such as 1e3, is told apart from a number that does not fit:
    /// 4294967296 is 2 to the power 32, one past the largest 32-bit value, and is called out of
    /// range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value (N)")]
    [InlineData(new[] { "--frames", "0" }, "--frames: 0 is out of range")]
    [InlineData(new[] { "--frames", "-3" }, "--frames: -3 is out of range")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames: expected a number of frames, got \"1e3\"")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames: 99999999999 is out of range")]
    [InlineData(new[] { "--seed", "+4" }, "--seed: expected a whole number")]
    [InlineData(new[] { "--seed", "4294967296" }, "--seed: 4294967296 is out of range")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value (DIR), not the option --headless")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir: the folder name is empty")]
    [InlineData(new[] { "--size", "540" }, "--size: expected WxH")]
    [InlineData(new[] { "--size", "10x10" }, "--size: 10x10 is out of range")]
    [InlineData(new[] { "--mode", "4d" }, "--mode: expected 3d or 2d")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot: the file name is empty")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    public void BadArgumentsAreRefusedNamingTheirOption(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        // Only the start is compared, so a message may go on after the expected text, but not onto
        // a second line.
        Assert.StartsWith(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void FullCommandLineIsRead()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "-7", "--size", "600x1000", "--mode", "2d" }, out var error);
        Assert.Null(error);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(-7, c.Seed);
        Assert.Equal((600, 1000), (c.Width.Value, c.Height.Value));
        Assert.Equal("2d", c.Mode);
    }

    /// <summary>The option lines of the help: "  --name [VALUE]   what it does".</summary>
    static List<(string Flag, string About)> HelpLines(string text)
        => text.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\s+(--[a-z-]+)(?: \S+)?\s{2,}(\S.*)$"))
            .Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value.Trim()))
            .ToList();

    [Fact]
    public void HelpExplainsEveryFlagInOneLineAndTheReadmeListsTheSame()
    {
        var help = HelpLines(CommandLine.Usage);
        // Without this floor, a change of help layout that HelpLines cannot match would leave an
        // empty list, and the loop below would pass without checking anything.
        Assert.True(help.Count >= 10, CommandLine.Usage);
        foreach (var (flag, about) in help)
        {
            Assert.True(about.Split(' ').Length >= 3, flag + " has no real explanation: " + about);
            // Every flag the help lists is one the parser knows.
            var args = new List<string> { flag };
            // The flag is parsed alone, so one that wants a value still gives an error; only the
            // unknown option error counts as a failure.
            var probe = CommandLine.Parse(args.ToArray(), out var error);
            Assert.False(error != null && error.StartsWith("unknown option"), flag + ": " + error);
        }
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // The section runs from its heading to the next second-level heading, so option-like lines
        // elsewhere in the README are not read.
        var listed = HelpLines(readme.Substring(readme.IndexOf("## Command line", StringComparison.Ordinal)).Split("\n## ")[0]);
        // The lists are compared in order, so flags, wording and sequence must all agree.
        Assert.Equal(help, listed);
    }

    internal static string RepoRoot()
    {
        // Parent is null above the file system root, which ends the climb and leads to the
        // exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MergeBox.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }
}
