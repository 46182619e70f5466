/*
 * Feeds generated input to the two readers of outside data, CommandLine.Parse and
 * WindowState.Load, and checks rules that must hold for any input instead of fixed answers. An
 * exception from either reader also fails the sample.
 */
using CsCheck;
using MergeBox.Desktop;

namespace Desktop.Tests;

/// <summary>The command line and window.json, fed anything: an answer or one line, never an exception.</summary>
public class DesktopReaderPropertyTests
{
    /// <summary>
    /// Mixes real flags with values that are good for some and bad for others, so random picks put
    /// flags where values belong and the reverse.
    /// </summary>
    static readonly string[] Words =
    {
        "--headless", "--frames", "--data-dir", "--seed", "--size", "--fullscreen", "--screenshot", "--mode", "--autoplay",
        "--autoplay-random", "--drops", "--version", "--help", "-h", "--dev", "--bogus", "-", "", "0", "-3", "12", "1e3",
        "99999999999", "540x960", "10x10", "x", "3d", "2d", "/tmp/x", "a.png", "+4", "\u0000", "合",
    };

    [Fact]
    public void AnyCommandLineParsesOrNamesItsMistakeInOneLine()
    {
        // Both bounds are inclusive, hence Length - 1; an array may be empty, which tries the
        // command line without arguments.
        Gen.Int[0, Words.Length - 1].Array[0, 8].Sample(picks =>
        {
            var args = picks.Select(i => Words[i]).ToArray();
            var c = CommandLine.Parse(args, out var error);
            // Exactly one of result and error may be set.
            if (c != null) return error == null;
            return !string.IsNullOrWhiteSpace(error) && !error.Contains('\n');
        }, iter: 5000, threads: 1);
    }

    [Fact]
    public void AnyWindowFileGivesASaneSizeAndIsKeptWhenItCannotBeRead()
    {
        var dir = ProgramTests.TempDir();
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "window.json");
        var good = "{\"x\":10,\"y\":20,\"width\":600,\"height\":1000,\"fullScreen\":false}";
        try
        {
            // Changes up to five characters of a good file; none leaves it intact. One thread is
            // required, because the samples share the same file.
            Gen.Select(Gen.Int[0, good.Length - 1], Gen.Char['\0', '\u00ff']).Array[0, 5].Sample(flips =>
            {
                // Clears copies set aside by earlier samples, which could otherwise match by
                // chance.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                var chars = good.ToCharArray();
                foreach (var (pos, ch) in flips) chars[pos] = ch;
                File.WriteAllText(file, new string(chars));
                // Compared as bytes, since a character above 007f takes two bytes in the written
                // UTF-8.
                var before = File.ReadAllBytes(file);
                var s = WindowState.Load(file);
                bool sane = s.width >= 90 && s.height >= 160 && s.width <= 16384 && s.height <= 16384;
                // The content must survive either in place or in a copy named as damaged.
                bool kept = File.Exists(file)
                    ? File.ReadAllBytes(file).SequenceEqual(before)
                    : Directory.GetFiles(dir, "window.json.damaged-*").Any(f => File.ReadAllBytes(f).SequenceEqual(before));
                return sane && kept;
            }, iter: 500, threads: 1);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
