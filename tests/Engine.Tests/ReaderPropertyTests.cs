/*
 * Feeds damaged or awkward input to the readers of preferences, JSON strings, JSON records and
 * size-limited files. CsCheck generates the input, and each sample returns true when the reader
 * gave an allowed answer, so an unexpected exception or a false fails the test. The file tests
 * share one folder per test instance, which Dispose removes, and samples run on one thread because
 * they reuse the same paths and static state.
 */
using System.Text;
using CsCheck;

namespace Engine.Tests;

/// <summary>Readers of files from outside, fed damaged input: an answer or one line, never an exception or a lost file.</summary>
public class ReaderPropertyTests : EngineTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "reader-props-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        Preferences.Reset();
        // A test that wrote no file has no folder. The DirectoryNotFoundException this raises is
        // an IOException, so it is swallowed here as well.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int Pos, byte Value)[] NoFlips => Array.Empty<(int, byte)>();

    [Fact]
    public void ADamagedPreferencesFileIsReadOrKeptAsideByteForByte()
    {
        var path = Path.Combine(dir, "prefs.dat");
        Preferences.Open(path);
        Preferences.SetString("a", "{\"list\":[{\"key\":\"x\",\"value\":\"金币 \\\"7\\\"\"}]}");
        Preferences.SetInt("n", 42);
        Preferences.Save();
        // The bytes on disk are the starting point for the damage, so the save has to be finished
        // before they are read.
        Preferences.WaitForDurability();
        var good = File.ReadAllBytes(path);
        // Up to six bytes are overwritten, then the file is cut to between zero and its full
        // length. A sample may therefore be empty, or not damaged at all.
        Gen.Select(Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte).Array[0, 6], Gen.Int[0, good.Length]).Sample((flips, cut) =>
        {
            // Clears copies set aside by earlier samples, otherwise the count of exactly one below
            // would be wrong.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            var bytes = (byte[])good.Clone();
            foreach (var (pos, value) in flips) bytes[pos] = value;
            bytes = bytes[..cut];
            File.WriteAllBytes(path, bytes);
            ClearLog();
            Preferences.Open(path);
            // Two outcomes pass. With no error logged the file must be untouched; with an error
            // its exact bytes must sit in one set-aside copy and the old key must be gone.
            if (Errors.Count == 0) return File.ReadAllBytes(path).SequenceEqual(bytes); // read as it is
            var aside = Directory.GetFiles(dir, "prefs.dat.damaged-*");
            return aside.Length == 1 && File.ReadAllBytes(aside[0]).SequenceEqual(bytes) && !Preferences.HasKey("a");
        }, iter: 300, threads: 1);
    }

    /// <summary>JSON strings with any escapes, surrogate halves among them.</summary>
    static readonly Gen<string> JsonStrings = Gen.OneOf(
            Gen.Char.AlphaNumeric.Select(c => c.ToString()),
            Gen.Int[0xD800, 0xDFFF].Select(u => "\\u" + u.ToString("x4")),
            Gen.Int[0, 0xFFFF].Select(u => "\\u" + u.ToString("x4")),
            Gen.Int[0, 6].Select(i => new[] { "\\n", "\\\"", "\\\\", "\\/", "é", "合", "😀" }[i]))
        .Array[0, 12].Select(parts => "\"" + string.Concat(parts) + "\"");

    [Fact]
    public void AnyJsonTextReadsWithoutThrowingAndWithoutHalfAPair()
    {
        JsonStrings.Sample(json =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var text = JsonText.GetString(doc.RootElement, out _);
            for (int i = 0; i < text.Length; i++)
            {
                // A proper pair is stepped over as a unit: i++ here skips the low half and the
                // loop's own i++ moves on. Any surrogate reaching the next line stands alone.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                if (char.IsSurrogate(text[i])) return false;
            }
            return true;
        }, iter: 2000, threads: 1);
    }

    public class Record
    {
        public int a;
        public long b;
        public float c;
        public string s;
        public List<Record> kids = new();
    }

    [Fact]
    public void DamagedRecordJsonGivesTheRecordOrAnArgumentException()
    {
        // The values are picked to strain the format: a long beyond the int range, a quote that
        // needs escaping and a nested record.
        var good = JsonUtility.ToJson(new Record { a = 3, b = 1L << 40, c = 1.5f, s = "x\"y", kids = { new Record { a = 1, s = "k" } } });
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Char['\0', '\u00ff']).Array[1, 5].Sample(flips =>
        {
            var chars = good.ToCharArray();
            foreach (var (pos, ch) in flips) chars[pos] = ch;
            // Whatever record comes back is accepted. An exception of another type leaves the
            // lambda and fails the sample.
            try { JsonUtility.FromJson<Record>(new string(chars)); }
            catch (ArgumentException) { }
            return true;
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void ALimitedReadNeverReturnsMoreThanItsCeiling()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "f.bin");
        Gen.Select(Gen.Int[0, 5000], Gen.Int[0, 5000]).Sample((size, max) =>
        {
            File.WriteAllBytes(path, new byte[size]);
            // A file exactly as long as the ceiling must still be read. One byte more must raise
            // the IOException whose message begins as tested.
            try { return LimitedFile.ReadAllBytes(path, max).Length == size && size <= max; }
            catch (IOException e) { return size > max && e.Message.StartsWith("larger than"); }
        }, iter: 300, threads: 1);
    }
}
