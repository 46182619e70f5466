using MergeBox.Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "")]
    [InlineData(new[] { "--size", "540" }, "--size takes WxH")]
    [InlineData(new[] { "--size", "10x10" }, "--size must lie between")]
    [InlineData(new[] { "--mode", "4d" }, "--mode is 3d or 2d")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    public void BadArgumentsAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(reason, error);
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
}
