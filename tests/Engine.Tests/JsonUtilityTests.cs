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
        public long big = 72057594037928036;
        public float f = 0.1f;
        public bool flag = true;
        public string text = "a\"b\\c\n";
        public List<Inner> items = new() { new Inner { a = 2, s = "x" } };
        public int[] arr = { 3, 4 };
        public Inner none;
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
        Assert.Equal(1, r.first);
    }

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
            var json = JsonUtility.ToJson(new Named { name = name });
            Assert.Equal(readBack, JsonUtility.FromJson<Named>(json).name);
        }
    }
}
