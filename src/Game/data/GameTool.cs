using System.Globalization;
using Engine;

namespace MergeBox;

/// <summary>Short number labels, the game's two clocks and the percentage roll.</summary>
public static class GameTool
{
    static readonly DateTime Epoch2020 = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A short label for a ball or room value: plain up to 4096, then whole thousands (k), millions (m),
    /// billions (b), and from 10^12 the open-ended units of <see cref="BigNumber"/>.
    /// </summary>
    public static string FormatNumber(long v)
    {
        if (v <= 4096) return v.ToString(CultureInfo.InvariantCulture);
        if (v <= 999_999) return (v / 1000).ToString(CultureInfo.InvariantCulture) + "k";
        if (v <= 999_999_999) return (v / 1_000_000).ToString(CultureInfo.InvariantCulture) + "m";
        if (v <= 999_999_999_999) return (v / 1_000_000_000).ToString(CultureInfo.InvariantCulture) + "b";
        return BigNumber.ToFixed(v.ToString(CultureInfo.InvariantCulture), 0, true, true);
    }

    /// <summary>Seconds since 2020-01-01 00:00 UTC, to the nearest whole second (halves to even).</summary>
    public static long GetTimeStamp() => (long)Math.Round((UtcNow() - Epoch2020).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Days since 2020-01-01 00:00 UTC, to the nearest whole day (halves to even), so it turns at 12:00 UTC.</summary>
    public static long GetTimeStampDay() => (long)Math.Round((UtcNow() - Epoch2020).TotalDays, MidpointRounding.ToEven);

    /// <summary>True with the given chance in percent: 0 never, 100 always.</summary>
    public static bool RandomOk(int robability) => GameRandom.Range(1, 101) <= robability;

    internal static DateTime UtcNow()
    {
        var now = WallClock.UtcNow;
        return now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : now;
    }
}
