namespace Sdks;

/// <summary>Keeps keys out of logs and files: only their first characters are shown.</summary>
public static class Secrets
{
    /// <summary>"a4c1f902" becomes "a4c1****"; keys of four characters or fewer show nothing.</summary>
    public static string Mask(string key)
    {
        if (string.IsNullOrEmpty(key)) return "(none)";
        return key.Length <= 4 ? "****" : key[..4] + "****";
    }
}
