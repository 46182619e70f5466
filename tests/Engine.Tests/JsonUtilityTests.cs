/*
 * Pins down the JSON text that JsonUtility writes for fields, what it accepts when reading, and
 * that its two ways of writing agree. Record checks the exact text and partial reads, Named checks
 * broken surrogate pairs, and EveryField compares reflection with the compiled writers. These
 * tests need no engine harness, as they work on plain objects.
 */
using Engine;

namespace Engine.Tests;

public class JsonUtilityTests
{
    [Serializable]
    public class Inner { public int a; public string s; }

    public class Base { public int first = 1; }

    [Serializable]
    public class Record : Base
    {
        /// <summary>
        /// This is 2^56 + 100. Doubles of that size are 16 apart, so a detour through double would
        /// turn the ending 8036 into 8032.
        /// </summary>
        public long big = 72057594037928036;
        public float f = 0.1f;
        public bool flag = true;
        public string text = "a\"b\\c\n";
        public List<Inner> items = new() { new Inner { a = 2, s = "x" } };
        public int[] arr = { 3, 4 };
        /// <summary>
        /// Left null, yet written as an Inner with default values; a null string likewise becomes
        /// an empty one.
        /// </summary>
        public Inner none;
        /// <summary>
        /// Missing from the expected text, because properties are not written.
        /// </summary>
        public int Property { get; set; } = 9;
    }

    [Fact]
    public void WritesCompactFieldsBaseFirstInDeclarationOrder()
    {
        Assert.Equal(
            "{\"first\":1,\"big\":72057594037928036,\"f\":0.1,\"flag\":true,\"text\":\"a\\\"b\\\\c\\n\",\"items\":[{\"a\":2,\"s\":\"x\"}],\"arr\":[3,4],\"none\":{\"a\":0,\"s\":\"\"}}",
            JsonUtility.ToJson(new Record()));
    }

    [Fact]
    public void RoundTripsAndIgnoresUnknownNames()
    {
        var r = JsonUtility.FromJson<Record>("{\"big\":5,\"unknown\":[1,2],\"items\":[{\"a\":7}],\"text\":\"t\",\"f\":2.5}");
        Assert.Equal(5, r.big);
        Assert.Equal(7, r.items[0].a);
        Assert.Equal("t", r.text);
        Assert.Equal(2.5f, r.f);
        // A field the text doesn't name keeps its initializer's value, here 1 from the base class.
        Assert.Equal(1, r.first);
    }

    /// <summary>
    /// In order: text cut off, no JSON at all, a string where a long belongs, and an array where an
    /// object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"big\":")]
    [InlineData("not json")]
    [InlineData("{\"big\":\"text\"}")]
    [InlineData("[1,2]")]
    public void BadTextThrowsArgumentException(string json)
        => Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json));

    public class Named { public string name; }

    [Fact]
    public void Text_with_half_a_surrogate_pair_is_written_so_that_it_reads_back()
    {
        // A table in the body: theory arguments pass through UTF-8 and would lose the lone halves.
        var cases = new (string Name, string ReadBack)[]
        {
            ("ab\ud83d", "ab\ufffd"),                 // a pair cut at its end
            ("\ude00x", "\ufffdx"),                   // a low half alone
            ("\ud83d\ud83d\ude00", "\ufffd\ud83d\ude00"),
            ("球\ud83d\ude00", "球\ud83d\ude00"),     // whole pairs stay as they are
        };
        foreach (var (name, readBack) in cases)
        {
            // In the third case the first high half is followed by another high half, so it stands
            // alone and becomes U+FFFD; the second pairs with the low half and survives.
            var json = JsonUtility.ToJson(new Named { name = name });
            Assert.Equal(readBack, JsonUtility.FromJson<Named>(json).name);
        }
    }

    public enum Mood { Calm, Cross = 7 }

    // Every kind of field, with the values where writers differ most (escapes, signs, odd floats).
    public class EveryField
    {
        public string text = "q\"u\\o\t\u0001球";
        public string none;
        public bool yes = true, no;
        public int neg = -17;
        /// <summary>
        /// Its magnitude doesn't fit in a long, so a writer that negates first and then prints
        /// digits would overflow.
        /// </summary>
        public long big = long.MinValue;
        public float tiny = 1e-30f, negZero = -0f, nan = float.NaN;
        public double d = -0.1, inf = double.PositiveInfinity;
        public Mood mood = Mood.Cross;
        public short small = -3;
        public uint unsigned = 4000000000;
        public Inner inner = new() { a = 5, s = "in" };
        public Inner missing;
        public List<Inner> list = new() { new Inner { a = 1 }, null };
        public float[] floats = { 0.5f, -2f };
        public string[] texts = { "a", null };
    }

    [Fact]
    public void A_record_is_written_the_same_before_and_after_its_writers_are_compiled()
    {
        // The first writes of a type go through reflection while its compiled writers are made on a worker.
        var record = new EveryField();
        // Has to be taken before the wait below, or both texts could come from the compiled
        // writers.
        var first = JsonUtility.ToJson(record);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Inner is awaited too, since EveryField contains it. After 20 seconds the loop gives up,
        // so a missing writer fails the test instead of hanging it.
        while (!(JsonUtility.HasCompiledWriters(typeof(EveryField)) && JsonUtility.HasCompiledWriters(typeof(Inner))) && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Assert.True(JsonUtility.HasCompiledWriters(typeof(EveryField)));
        Assert.Equal(first, JsonUtility.ToJson(record));
        // Reading one field still parses the whole text, including what was written for NaN and
        // infinity.
        Assert.Equal(-17, JsonUtility.FromJson<EveryField>(first).neg);
    }
}
