namespace MergeBox;

/// <summary>String helpers for name-keyed lookups.</summary>
public static class StringExtension
{
    /// <summary>
    /// Lower-cases ASCII capitals; a string without any comes back as the same object, so keys that are
    /// already lower case cost nothing.
    /// </summary>
    public static string toLower(this string str)
    {
        if (str == null) return null;
        foreach (char c in str)
            if (c >= 'A' && c <= 'Z') return str.ToLowerInvariant();
        return str;
    }
}
