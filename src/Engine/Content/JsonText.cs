using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reading texts out of JSON that comes from outside. "\ud800" is valid JSON, but half of a UTF-16
/// surrogate pair cannot stand alone in a text, and the JSON library throws when asked for it; here such
/// a half reads as U+FFFD (the replacement character, as the game's JSON writer writes it). A UTF-8
/// byte-order mark at the start of a file is skipped (the library refuses it).
/// </summary>
public static class JsonText
{
    /// <summary>The text of a JSON string (null for anything else).</summary>
    public static string GetString(JsonElement e) => GetString(e, out _);

    /// <summary>The text of a JSON string (null for anything else); repaired tells whether a lone surrogate half was replaced.</summary>
    public static string GetString(JsonElement e, out bool repaired)
    {
        repaired = false;
        if (e.ValueKind != JsonValueKind.String) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException)
        {
            repaired = true;
            return Unescape(e.GetRawText());
        }
    }

    /// <summary>A property's name, with the same repair.</summary>
    public static string GetName(JsonProperty p, out bool repaired)
    {
        repaired = false;
        try { return p.Name; }
        catch (InvalidOperationException)
        {
            repaired = true;
            var raw = p.ToString(); // "name":value
            int end = 1;
            while (end < raw.Length && raw[end] != '"') end += raw[end] == '\\' ? 2 : 1;
            return Unescape(raw.Substring(0, Math.Min(end + 1, raw.Length)));
        }
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, if the data starts with one.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] data)
        => data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? data.AsMemory(3) : data;

    /// <summary>Decodes a JSON string token (quotes included); surrogate halves without their partner become U+FFFD.</summary>
    static string Unescape(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        int end = raw.Length > 0 && raw[^1] == '"' ? raw.Length - 1 : raw.Length;
        for (int i = raw.Length > 0 && raw[0] == '"' ? 1 : 0; i < end; i++)
        {
            char c = raw[i];
            if (c != '\\' || i + 1 >= end) { sb.Append(c); continue; }
            char k = raw[++i];
            switch (k)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < end && ushort.TryParse(raw.AsSpan(i + 1, 4), System.Globalization.NumberStyles.HexNumber, null, out var u):
                    sb.Append((char)u);
                    i += 4;
                    break;
                default: sb.Append(k); break;
            }
        }
        for (int i = 0; i < sb.Length; i++)
        {
            char c = sb[i];
            if (char.IsHighSurrogate(c) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) sb[i] = '\uFFFD';
        }
        return sb.ToString();
    }
}
