using System.Globalization;
using System.Text;
using Engine;

namespace MergeBox;

/// <summary>
/// Numbers as decimal text followed by a unit name: "", k, m, b, t, then aa, ab, ... (each unit a factor
/// of 1000). Arithmetic steps write six decimals; errors are logged and the input handed back.
/// Main thread only (one shared text builder).
/// </summary>
public static class BigNumber
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static BigNumber() => EngineRuntime.AddResetHook(ResetForTests);

    public static readonly string defaultUnit = "";

    /// <summary>26^9 down to 26^0 once <see cref="Init"/> has run.</summary>
    static readonly List<long> pow26s = new();
    static readonly StringBuilder retStrTemp = new(16);

    const long Pow26_10 = 141167095653376L; // 26^10: the first value past the ten-letter names
    const string LastUnit = "zzzzzzzzzz";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Fills the powers of 26 that unit names from aa on are built with. Runs once; later calls do nothing.</summary>
    public static void Init()
    {
        // A second fill would double the list and garble every name.
        if (pow26s.Count > 0) return;
        long p = 1;
        for (int i = 0; i < 10; i++)
        {
            pow26s.Add(p);
            p *= 26;
        }
        pow26s.Reverse();
    }

    internal static void ResetForTests() => pow26s.Clear();

    public static long GetUnitIndex(string unit)
    {
        if (string.IsNullOrEmpty(unit)) return 0;
        switch (unit)
        {
            case "k": return 1;
            case "m": return 2;
            case "b": return 3;
            case "t": return 4;
        }
        long v = 0;
        foreach (var ch in unit) v = v * 26 + (ch - 'a' + 1);
        return v - 22;
    }

    public static string GetUnitString(long index)
    {
        switch (index)
        {
            case <= 0: return defaultUnit;
            case 1: return "k";
            case 2: return "m";
            case 3: return "b";
            case 4: return "t";
        }
        if (index >= Pow26_10 - 22)
        {
            Log.Error("超过最大支持单位..." + ((decimal)index + 22).ToString(Inv));
            return LastUnit;
        }
        long x = index + 22;
        retStrTemp.Clear();
        if (pow26s.Count == 0) return defaultUnit;
        // A bijective numeral of L letters covers 11..1 (L ones) to zz..z; find L, then write x minus
        // the all-ones numeral in plain base 26 with every digit raised by one.
        int top = pow26s.Count - 1; // pow26s[top] = 26^0
        long repunit = 0;
        int letters = 0;
        for (int i = 0; i <= top; i++)
        {
            long next = repunit + pow26s[top - i];
            if (next > x) break;
            repunit = next;
            letters = i + 1;
        }
        long rest = x - repunit;
        for (int i = letters - 1; i >= 0; i--)
        {
            long p = pow26s[top - i];
            long digit = rest / p;
            rest -= digit * p;
            retStrTemp.Append((char)('a' + digit));
        }
        return retStrTemp.ToString();
    }

    /// <summary>Splits a big-number text into number and unit (at most five trailing letters), normalised.</summary>
    public static NumberUnitPair getPair(string num)
    {
        if (string.IsNullOrEmpty(num)) Log.Error("错误的数,长度为0");
        num = StringExtension.toLower(num);
        if (string.IsNullOrEmpty(num)) return new NumberUnitPair("", "");
        int len = num.Length;
        int letters = 0;
        for (int i = len - 1; i >= Math.Max(1, len - 5); i--)
            if (num[i] >= 'a' && num[i] <= 'z') letters++;
        var pair = new NumberUnitPair(num.Substring(0, len - letters), num.Substring(len - letters));
        return fixedNumber(pair);
    }

    /// <summary>Moves the number between units so that it lies between 1 and 1000 where it can.</summary>
    public static NumberUnitPair fixedNumber(NumberUnitPair pair)
    {
        try
        {
            double value = double.Parse(pair.num, Inv);
            // An infinite value would never come down into range.
            if (double.IsInfinity(value)) throw new FormatException("the number is out of range: " + pair.num);
            long index = GetUnitIndex(pair.unit);
            if (value == 0)
            {
                pair.unit = defaultUnit;
                return pair;
            }
            if (Math.Abs(value) > 1000)
            {
                while (Math.Abs(value * 0.001) >= 1)
                {
                    value *= 0.001;
                    index++;
                }
                pair.num = value.F6();
                pair.unit = GetUnitString(index);
            }
            else if (Math.Abs(value) < 1 && index >= 1)
            {
                while (Math.Abs(value * 1000) < 1)
                {
                    value *= 1000;
                    index--;
                    if (index == 0) return pair;
                }
                pair.num = value.F6();
                pair.unit = GetUnitString(index);
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Log.Error("fixedNumber exception:" + e.Message);
        }
        return pair;
    }

    static string F6(this double v) => Fixed(v, 6);

    /// <summary>
    /// Fixed-point text with the given decimals, the last digit rounded to nearest with halves away from
    /// zero, as the labels expect (2.5 gives 3). Only whole, non-negative decimal counts make a format.
    /// </summary>
    static string Fixed(double v, double decimals)
    {
        if (decimals < 0 || decimals != Math.Floor(decimals) || decimals > 99)
            throw new FormatException("\"f" + decimals.ToString(Inv) + "\" is not a valid number format");
        int d = (int)decimals;
        var format = "F" + d.ToString(Inv);
        // Up to 15 significant digits a decimal holds the value as it is printed; beyond that the
        // double's own digits are all there is.
        if (!double.IsFinite(v) || Math.Abs(v) >= 1e15 || d > 20) return v.ToString(format, Inv);
        return Math.Round((decimal)v, d, MidpointRounding.AwayFromZero).ToString(format, Inv);
    }

    static bool TryNumber(NumberUnitPair pair, out double value)
        => double.TryParse(pair.num, NumberStyles.Float | NumberStyles.AllowThousands, Inv, out value);

    static double Pow1000(long d) => Math.Pow(10, 3 * d);

    public static string Add(string a, string b)
    {
        var pa = getPair(a);
        var pb = getPair(b);
        long ia = GetUnitIndex(pa.unit), ib = GetUnitIndex(pb.unit);
        long d = Math.Abs(ia - ib);
        if (d > 2) return ia > ib ? a : b;
        // An unreadable operand has been logged by getPair; hand the first input back.
        if (!TryNumber(pa, out var va) || !TryNumber(pb, out var vb)) return a;
        if (ia >= ib)
        {
            pa.num = (va + vb / Pow1000(d)).F6();
            return fixedNumber(pa).ToString();
        }
        pb.num = (va / Pow1000(d) + vb).F6();
        return fixedNumber(pb).ToString();
    }

    public static string Sub(string a, string b)
    {
        var pa = getPair(a);
        var pb = getPair(b);
        long ia = GetUnitIndex(pa.unit), ib = GetUnitIndex(pb.unit);
        long d = Math.Abs(ia - ib);
        if (d > 2)
        {
            if (ia > ib) return a;
            return b.StartsWith('-') ? b.Substring(1) : "-" + b;
        }
        if (!TryNumber(pa, out var va) || !TryNumber(pb, out var vb)) return a;
        if (ia >= ib)
        {
            pa.num = (va - vb / Pow1000(d)).F6();
            return fixedNumber(pa).ToString();
        }
        pb.num = (va / Pow1000(d) - vb).F6();
        return fixedNumber(pb).ToString();
    }

    public static string Mul(string a, double b)
    {
        if (double.IsNaN(b) || double.IsPositiveInfinity(b)) return a;
        if (double.IsNegativeInfinity(b)) return "0";
        var pair = getPair(a);
        if (!TryNumber(pair, out var va)) return a;
        double value = va * b;
        if (double.IsInfinity(value)) return a;
        pair.num = value.F6();
        return fixedNumber(pair).ToString();
    }

    /// <summary>The text with n decimals, trailing zeros dropped (and the point when all n were zeros).</summary>
    public static string ToFixed(string num, double n, bool isfix, bool removeDecimalOnNoUnit)
    {
        var pair = getPair(num);
        if (isfix) fixedNumber(pair);
        try
        {
            double a = double.Parse(pair.num, Inv);
            string unit = pair.unit;
            if (Math.Abs(a) < 1 && unit.Length > 0)
            {
                unit = GetUnitString(GetUnitIndex(unit) - 1);
                a *= 1000;
            }
            string text = Fixed(a, n);
            if (removeDecimalOnNoUnit && unit.Length == 0)
                text = Fixed(double.Parse(text, Inv), 0);
            if (text.Contains('.'))
            {
                int end = text.Length;
                while (end > 0 && text[end - 1] == '0') end--;
                int removed = text.Length - end;
                if (removed == n && end > 0 && text[end - 1] == '.') end--;
                text = text.Substring(0, end);
            }
            pair.num = text;
            pair.unit = unit;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Log.Error("ToFixed exception:" + e.Message);
        }
        return pair.ToString();
    }

    /// <summary>0 when equal, 1 when one is greater, 2 when one is smaller.</summary>
    public static int Compare(string one, string two)
    {
        var diff = getPair(Sub(one, two));
        if (!TryNumber(diff, out var v)) return 2;
        if (v == 0) return 0;
        return v > 0 ? 1 : 2;
    }

    public static bool GreaterOrEqual(string one, string two) => Compare(one, two) != 2;

    public static bool Greater(string one, string two) => Compare(one, two) == 1;

    public static double Ratio(string one, string two)
    {
        var p1 = getPair(one);
        var p2 = getPair(two);
        long d = GetUnitIndex(p1.unit) - GetUnitIndex(p2.unit);
        if (Math.Abs(d) > 4) return d <= 0 ? 0 : 1e12;
        float f = MathF.Pow(10f, 3f * d);
        TryNumber(p1, out var n1);
        TryNumber(p2, out var n2);
        if (MathF.Abs((float)n2) < 0.00001f) return 1e12;
        return n1 / n2 * f;
    }
}
