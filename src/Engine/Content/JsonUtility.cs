using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON for plain records: public instance fields (base class first, then in declaration order),
/// compact, no properties. Supported field types: numbers, bool, string, enums (as numbers), nested
/// records, arrays and List&lt;T&gt;. A null string writes "", a null record writes its defaults, as
/// stored save files expect. Parsing ignores unknown names and throws <see cref="ArgumentException"/>
/// on text that is not JSON or does not fit the record.
/// </summary>
public static class JsonUtility
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static string ToJson(object obj)
    {
        if (obj == null) return "";
        var sb = new StringBuilder(256);
        WriteValue(sb, obj, obj.GetType());
        return sb.ToString();
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return ReadValue(doc.RootElement, type);
        }
        catch (JsonException e) { throw new ArgumentException("JSON parse error: " + e.Message, e); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new ArgumentException("JSON does not fit " + type.Name + ": " + e.Message, e);
        }
    }

    /// <summary>Reads the fields present in the JSON into an existing record.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        if (string.IsNullOrEmpty(json) || target == null) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            ReadInto(doc.RootElement, target);
        }
        catch (JsonException e) { throw new ArgumentException("JSON parse error: " + e.Message, e); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new ArgumentException("JSON does not fit " + target.GetType().Name + ": " + e.Message, e);
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var chain = new List<Type>();
            for (var k = t; k != null && k != typeof(object); k = k.BaseType) chain.Insert(0, k);
            var list = new List<FieldInfo>();
            foreach (var k in chain)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(x => !x.IsInitOnly && !x.IsDefined(typeof(NonSerializedAttribute)))
                    .OrderBy(DeclarationOrder.Key));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    static void WriteValue(StringBuilder sb, object value, Type type)
    {
        if (type == typeof(string)) { WriteString(sb, (string)value ?? ""); return; }
        if (type == typeof(bool)) { sb.Append((bool)value ? "true" : "false"); return; }
        if (type.IsEnum) { sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: sb.Append(((int)value).ToString(CultureInfo.InvariantCulture)); return;
            case TypeCode.Int64: sb.Append(((long)value).ToString(CultureInfo.InvariantCulture)); return;
            case TypeCode.Int16: case TypeCode.Byte: case TypeCode.SByte: case TypeCode.UInt16: case TypeCode.UInt32:
                sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case TypeCode.UInt64: sb.Append(((ulong)value).ToString(CultureInfo.InvariantCulture)); return;
            case TypeCode.Single: WriteFloat(sb, (float)value); return;
            case TypeCode.Double: WriteDouble(sb, (double)value); return;
        }
        if (type.IsArray || IsList(type))
        {
            var elem = type.IsArray ? type.GetElementType() : type.GetGenericArguments()[0];
            sb.Append('[');
            if (value is IList list)
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteValue(sb, list[i], elem);
                }
            sb.Append(']');
            return;
        }
        value ??= CreateDefault(type);
        sb.Append('{');
        bool first = true;
        if (value != null)
            foreach (var f in FieldsOf(type))
            {
                if (!first) sb.Append(',');
                first = false;
                WriteString(sb, f.Name);
                sb.Append(':');
                WriteValue(sb, f.GetValue(value), f.FieldType);
            }
        sb.Append('}');
    }

    static void WriteFloat(StringBuilder sb, float v)
    {
        if (float.IsNaN(v) || float.IsInfinity(v)) { sb.Append('0'); return; }
        sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    static void WriteDouble(StringBuilder sb, double v)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) { sb.Append('0'); return; }
        sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (char.IsSurrogate(ch))
            {
                // Half of a pair (a name cut in the middle of an emoji) has no UTF-8 form: the text would
                // not read back, so it is written as the replacement character.
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) sb.Append(ch).Append(s[++i]);
                else sb.Append('\uFFFD');
                continue;
            }
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4"));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static object CreateDefault(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t);
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor?.Invoke(null);
    }

    static object ReadValue(JsonElement e, Type type)
    {
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : e.GetString();
        if (type == typeof(bool)) return e.GetBoolean();
        if (type.IsEnum) return Enum.ToObject(type, e.GetInt64());
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: return e.GetInt32();
            case TypeCode.Int64: return e.GetInt64();
            case TypeCode.Int16: return e.GetInt16();
            case TypeCode.Byte: return e.GetByte();
            case TypeCode.SByte: return e.GetSByte();
            case TypeCode.UInt16: return e.GetUInt16();
            case TypeCode.UInt32: return e.GetUInt32();
            case TypeCode.UInt64: return e.GetUInt64();
            case TypeCode.Single: return e.GetSingle();
            case TypeCode.Double: return e.GetDouble();
        }
        if (type.IsArray || IsList(type))
        {
            var elem = type.IsArray ? type.GetElementType() : type.GetGenericArguments()[0];
            if (e.ValueKind == JsonValueKind.Null) return null;
            var items = new List<object>();
            foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, elem));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elem, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type);
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (e.ValueKind == JsonValueKind.Null) return null;
        var obj = CreateDefault(type) ?? throw new InvalidOperationException(type.Name + " has no parameterless constructor");
        ReadInto(e, obj);
        return obj;
    }

    static void ReadInto(JsonElement e, object target)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("expected an object");
        var fields = FieldsOf(target.GetType());
        foreach (var p in e.EnumerateObject())
            foreach (var f in fields)
                if (f.Name == p.Name) { f.SetValue(target, ReadValue(p.Value, f.FieldType)); break; }
    }
}
