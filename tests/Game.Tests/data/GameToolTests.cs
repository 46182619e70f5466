/*
 * Pins the text and number rules of GameTool and BigNumber: short labels, letter names of units,
 * arithmetic on numbers kept as text, and the rounding of day and second stamps. The tables of
 * input and expected output are the rules themselves, so changing a row changes a rule. Unit names
 * depend on static state built by BigNumber.Init; the constructor runs it before each test, and
 * the test that clears it must build it again. BigNumber reports bad input to the log and still
 * returns a value, so those tests check both the result and Errors.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

public class GameToolTests : GameTestBase
{
    public GameToolTests() => BigNumber.Init();

    /// <summary>
    /// Values up to 4096 stay whole. From k to b the remainder is cut off (999,999 gives 999k),
    /// while from t on it is rounded with halves up (1.5t gives 2t). The unit is chosen before
    /// rounding, so 999.6t becomes 1000t and not 1aa. 2L &lt;&lt; 61 is 2^62, about 4.6e18, hence
    /// 5ab.
    /// </summary>
    [Theory]
    [InlineData(4096L, "4096")]
    [InlineData(4097L, "4k")]
    [InlineData(999_999L, "999k")]
    [InlineData(1_000_000L, "1m")]
    [InlineData(999_999_999L, "999m")]
    [InlineData(1_000_000_000L, "1b")]
    [InlineData(999_999_999_999L, "999b")]
    [InlineData(1_000_000_000_000L, "1t")]
    [InlineData(1_500_000_000_000L, "2t")]
    [InlineData(2_500_000_000_000L, "3t")]
    [InlineData(999_600_000_000_000L, "1000t")]
    [InlineData(1_000_000_000_000_000L, "1aa")]
    [InlineData(2L << 61, "5ab")]
    [InlineData(2L, "2")]
    [InlineData(0L, "0")]
    [InlineData(-5L, "-5")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void FormatNumber_gives_short_labels(long value, string expected)
        => Assert.Equal(expected, GameTool.FormatNumber(value));

    /// <summary>
    /// After k, m, b and t the names count like spreadsheet columns, less 22: aa is column 27 and
    /// index 5, az is 52 and 30, aaa is 703 and 681.
    /// </summary>
    [Theory]
    [InlineData(-3L, "")]
    [InlineData(0L, "")]
    [InlineData(1L, "k")]
    [InlineData(2L, "m")]
    [InlineData(3L, "b")]
    [InlineData(4L, "t")]
    [InlineData(5L, "aa")]
    [InlineData(6L, "ab")]
    [InlineData(30L, "az")]
    [InlineData(31L, "ba")]
    [InlineData(653L, "yy")]
    [InlineData(654L, "yz")]
    [InlineData(655L, "za")]
    [InlineData(680L, "zz")]
    [InlineData(681L, "aaa")]
    public void Unit_names_follow_the_bijective_letters(long index, string name)
    {
        Assert.Equal(name, BigNumber.GetUnitString(index));
        // Negative indices share the empty name with 0, and it reads back as 0, so -3 cannot make
        // the round trip.
        if (index >= 0) Assert.Equal(index, BigNumber.GetUnitIndex(name));
    }

    [Fact]
    public void Unit_names_invert_the_index_up_to_the_last_ten_letter_name()
    {
        const long pow26_10 = 141167095653376L;
        // Indices 5 to 20004 run from aa into the four-letter names, as zzz is column 18278. The
        // last two are the highest accepted: 26^10 - 23, plus 22, is still below 26^10.
        var indices = Enumerable.Range(5, 20000).Select(i => (long)i)
            .Concat(new[] { 26L * 26 * 26 - 22, 26L * 26 * 26 - 21, 18_278L - 22, 18_279L - 22, pow26_10 - 24, pow26_10 - 23 });
        foreach (var i in indices)
        {
            var name = BigNumber.GetUnitString(i);
            Assert.True(name.Length > 0 && name.All(c => c >= 'a' && c <= 'z'), i + " -> " + name);
            Assert.Equal(i, BigNumber.GetUnitIndex(name));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_index_past_the_last_name_logs_and_answers_ten_z()
    {
        // This index plus 22 is exactly 26^10, the first column number over the limit and the
        // figure in the message.
        Assert.Equal("zzzzzzzzzz", BigNumber.GetUnitString(141167095653376L - 22));
        Assert.Equal("超过最大支持单位...141167095653376", Assert.Single(Errors));
        // Adding 22 to long.MaxValue would not fit in a long, so this end of the range needs the
        // capped answer too.
        Assert.Equal("zzzzzzzzzz", BigNumber.GetUnitString(long.MaxValue));
    }

    /// <summary>
    /// The fixed units win over the column rule: k is 1, not 11 - 22 = -11. For a and z the rule
    /// holds, giving 1 - 22 = -21 and 26 - 22 = 4, the same index as t.
    /// </summary>
    [Theory]
    [InlineData("", 0L)]
    [InlineData("aa", 5L)]
    [InlineData("a", -21L)]
    [InlineData("z", 4L)]
    [InlineData("k", 1L)]
    public void GetUnitIndex_reads_letters(string unit, long index) => Assert.Equal(index, BigNumber.GetUnitIndex(unit));

    [Fact]
    public void Init_twice_keeps_the_names()
    {
        BigNumber.Init();
        Assert.Equal("yz", BigNumber.GetUnitString(654));
        Assert.Equal("aaa", BigNumber.GetUnitString(681));
    }

    [Fact]
    public void Before_init_long_units_have_no_name()
    {
        // This clears static state, so the finally block has to rebuild the names even when an
        // assertion fails.
        BigNumber.ResetForTests();
        try
        {
            Assert.Equal("", BigNumber.GetUnitString(5));
            Assert.Equal("t", BigNumber.GetUnitString(4));
        }
        finally { BigNumber.Init(); }
    }

    /// <summary>
    /// A recalculated number is written with six decimals; one that needs no change keeps its
    /// digits as typed. Scaling up starts above 1000, so 1000 stays and 1500 becomes 1.500000k.
    /// 0.0005m is 500 and comes out as 0.500000k. In the last row the unit takes five letters and
    /// the sixth stays in the number.
    /// </summary>
    [Theory]
    [InlineData("12.5K", "12.5", "k")]
    [InlineData("1500", "1.500000", "k")]
    [InlineData("1000", "1000", "")]
    [InlineData("-2500", "-2.500000", "k")]
    [InlineData("0.5k", "0.500000", "k")]
    [InlineData("0.0001k", "0.0001", "k")]
    [InlineData("0.0005m", "0.500000", "k")]
    [InlineData("0k", "0", "")]
    [InlineData("1500t", "1.500000", "aa")]
    [InlineData("2abcdef", "2a", "bcdef")]
    public void GetPair_splits_and_normalises(string text, string num, string unit)
    {
        var pair = BigNumber.getPair(text);
        Assert.Equal(num, pair.num);
        Assert.Equal(unit, pair.unit);
    }

    [Fact]
    public void GetPair_of_empty_text_logs_and_gives_an_empty_pair()
    {
        var pair = BigNumber.getPair("");
        Assert.Equal("", pair.ToString());
        Assert.Equal("错误的数,长度为0", Assert.Single(Errors));
    }

    [Fact]
    public void An_unreadable_number_is_logged_and_handed_back()
    {
        Assert.Equal("1x5k", BigNumber.getPair("1X5K").ToString());
        Assert.StartsWith("fixedNumber exception:", Assert.Single(Errors));
    }

    [Fact]
    public void A_number_too_large_for_a_double_does_not_hang()
    {
        // 1e400 is past the largest double, about 1.8e308, and parses as infinity. Dividing
        // infinity by 1000 never makes it smaller, so a scaling loop would not end on it.
        var huge = "1" + new string('0', 400);
        Assert.Equal(huge, BigNumber.getPair(huge).ToString());
        Assert.StartsWith("fixedNumber exception:", Assert.Single(Errors));
    }

    /// <summary>
    /// Both sides are brought to one unit first: 999 + 2 = 1001 gives 1.001000k. With units four
    /// steps apart, as in 5t and 3, the smaller side is dropped and the larger returned as typed.
    /// </summary>
    [Theory]
    [InlineData("1.5k", "500", "2.000000k")]
    [InlineData("500", "1.5k", "2.000000k")]
    [InlineData("999", "2", "1.001000k")]
    [InlineData("5t", "3", "5t")]
    [InlineData("3", "5t", "5t")]
    [InlineData("1m", "1k", "1.001000m")]
    public void Add(string a, string b, string expected) => Assert.Equal(expected, BigNumber.Add(a, b));

    /// <summary>
    /// When the larger side is the one subtracted, its sign flips: 3 - 5t is -5t and 3 - (-5t) is
    /// 5t.
    /// </summary>
    [Theory]
    [InlineData("3", "5t", "-5t")]
    [InlineData("3", "-5t", "5t")]
    [InlineData("5t", "3", "5t")]
    [InlineData("2k", "500", "1.500000k")]
    [InlineData("1k", "1k", "0.000000")]
    public void Sub(string a, string b, string expected) => Assert.Equal(expected, BigNumber.Sub(a, b));

    [Theory]
    [InlineData("2k", 3.0, "6.000000k")]
    [InlineData("600", 2.0, "1.200000k")]
    [InlineData("2k", double.NegativeInfinity, "0")]
    [InlineData("2k", double.PositiveInfinity, "2k")]
    [InlineData("2k", double.NaN, "2k")]
    public void Mul(string a, double b, string expected) => Assert.Equal(expected, BigNumber.Mul(a, b));

    /// <summary>
    /// The codes are 0 for equal, 1 for greater and 2 for smaller, so the result cannot be used as
    /// a sign.
    /// </summary>
    [Theory]
    [InlineData("2k", "2000", 0)]
    [InlineData("2k", "1999", 1)]
    [InlineData("1", "1aa", 2)]
    public void Compare(string a, string b, int expected)
    {
        Assert.Equal(expected, BigNumber.Compare(a, b));
        Assert.Equal(expected != 2, BigNumber.GreaterOrEqual(a, b));
        Assert.Equal(expected == 1, BigNumber.Greater(a, b));
    }

    /// <summary>
    /// The quotient is capped at 1e12: 1aa / 1 would be 1e15, and dividing by zero gives the cap as
    /// well. Only six decimals are compared, so 1 / 1aa passes as 1e-15 or as zero.
    /// </summary>
    [Theory]
    [InlineData("1aa", "1", 1e12)]
    [InlineData("1", "1aa", 0.0)]
    [InlineData("3k", "1.5", 2000.0)]
    [InlineData("3k", "0", 1e12)]
    public void Ratio(string a, string b, double expected) => Assert.Equal(expected, BigNumber.Ratio(a, b), 6);

    /// <summary>
    /// Ties round away from zero: 1.25 gives 1.3, where halves-to-even would give 1.2. 0.5k with no
    /// decimals has to become 500, because rounding 0.5 itself would lose the value.
    /// </summary>
    [Theory]
    [InlineData("1.25k", 2.0, "1.25k")]
    [InlineData("1.5k", 2.0, "1.5k")]
    [InlineData("1k", 2.0, "1k")]
    [InlineData("0.5k", 0.0, "500")]
    [InlineData("1.25k", 1.0, "1.3k")]
    [InlineData("1.35k", 1.0, "1.4k")]
    [InlineData("10.40k", 1.0, "10.4k")]
    public void ToFixed_drops_trailing_zeros(string num, double n, string expected)
        => Assert.Equal(expected, BigNumber.ToFixed(num, n, false, false));

    [Fact]
    public void ToFixed_with_an_invalid_decimal_count_logs_and_keeps_the_pair()
    {
        Assert.Equal("1.5k", BigNumber.ToFixed("1.5k", 2.5, false, false));
        Assert.StartsWith("ToFixed exception:", Assert.Single(Errors));
    }

    static DateTime Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) => new(y, mo, d, h, mi, s, DateTimeKind.Utc);

    /// <summary>
    /// Days since 1 January 2020 UTC are rounded, not cut: noon on the 1st is 0.5 and gives 0, noon
    /// on the 2nd is 1.5 and gives 2, noon on the 3rd is 2.5 and gives 2 again. Before the start,
    /// -0.5 gives 0 and 11:00, about -0.54, gives -1.
    /// </summary>
    public static IEnumerable<object[]> DayEdges => new[]
    {
        new object[] { Utc(2020, 1, 1), 0L },
        new object[] { Utc(2020, 1, 1, 11, 59, 59), 0L },
        new object[] { Utc(2020, 1, 1, 12), 0L },
        new object[] { Utc(2020, 1, 1, 12).AddTicks(1), 1L },
        new object[] { Utc(2020, 1, 2, 11, 59, 59), 1L },
        new object[] { Utc(2020, 1, 2, 12), 2L },
        new object[] { Utc(2020, 1, 3, 12), 2L },
        new object[] { Utc(2020, 1, 3, 12).AddTicks(1), 3L },
        new object[] { Utc(2019, 12, 31, 12), 0L },
        new object[] { Utc(2019, 12, 31, 11), -1L },
    };

    [Theory]
    [MemberData(nameof(DayEdges))]
    public void Day_number_turns_at_noon_with_halves_to_even(DateTime now, long day)
    {
        WallClock.Source = () => now;
        Assert.Equal(day, GameTool.GetTimeStampDay());
    }

    public static IEnumerable<object[]> SecondEdges => new[]
    {
        new object[] { Utc(2020, 1, 1), 0L },
        new object[] { Utc(2020, 1, 1).AddMilliseconds(500), 0L },
        new object[] { Utc(2020, 1, 1).AddMilliseconds(500).AddTicks(1), 1L },
        new object[] { Utc(2020, 1, 1).AddMilliseconds(1500), 2L },
        new object[] { Utc(2020, 1, 1).AddMilliseconds(2500), 2L },
        new object[] { Utc(2020, 1, 2), 86400L },
    };

    [Theory]
    [MemberData(nameof(SecondEdges))]
    public void Time_stamp_rounds_halves_to_even(DateTime now, long seconds)
    {
        WallClock.Source = () => now;
        Assert.Equal(seconds, GameTool.GetTimeStamp());
    }

    [Fact]
    public void RandomOk_extremes_are_certain_and_the_middle_is_fair()
    {
        // The fixed seed makes the draws repeatable. At 30 percent, 2000 draws give about 600 hits
        // with a standard deviation near 20, so the range 500 to 700 is wide.
        GameRandom.SetSeed(7);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            Assert.False(GameTool.RandomOk(0));
            Assert.True(GameTool.RandomOk(100));
            if (GameTool.RandomOk(30)) hits++;
        }
        Assert.InRange(hits, 500, 700);
    }
}
