using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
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

    /// <summary>Writes one field of a record: its name, a colon and its value.</summary>
    delegate void FieldWriter(StringBuilder sb, object owner);
    static readonly Dictionary<Type, FieldWriter[]> WriterCache = new();
    static readonly HashSet<Type> CompiledTypes = new();

    // The builder of the last call on this thread, kept: a save writes the whole player state (tens of
    // thousands of characters) once a second of play, and growing a new builder to that size each time
    // was most of what a save allocated.
    [ThreadStatic] static StringBuilder lastBuilder;
    const int KeptBuilderCapacity = 1 << 18;

    public static string ToJson(object obj)
    {
        if (obj == null) return "";
        var sb = lastBuilder ?? new StringBuilder(256);
        lastBuilder = null; // a writer that fails half-way (or calls back in here) leaves no half-written builder behind
        sb.Clear();
        WriteValue(sb, obj, obj.GetType());
        var text = sb.ToString();
        if (sb.Capacity <= KeptBuilderCapacity) lastBuilder = sb;
        return text;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        if (value != null)
        {
            var writers = WritersOf(type);
            for (int i = 0; i < writers.Length; i++)
            {
                if (i > 0) sb.Append(',');
                writers[i](sb, value);
            }
        }
        sb.Append('}');
    }

    // The writers are optimised from their first call (AggressiveOptimization): a save comes once a
    // second, so the usual warm-up would leave its first minute of saves in slow unoptimised code.
    // A save writes hundreds of fields per frame it saves in: reading each through reflection (and
    // boxing every number) cost more than the disk write the save hands to a background thread.
    // Each record type gets one compiled writer per field. Compiling costs about a millisecond a field,
    // so it is done on a worker: until it is ready the type is written through reflection, with the
    // same value writers (the text is the same). The first save of a run used to compile the board's
    // records in the frame it came in (15-25 ms in a scene change).
    static FieldWriter[] WritersOf(Type type)
    {
        lock (WriterCache)
            if (WriterCache.TryGetValue(type, out var cached)) return cached;
        var fields = FieldsOf(type);
        var writers = new FieldWriter[fields.Length];
        for (int i = 0; i < fields.Length; i++) writers[i] = ReflectionWriter(fields[i]);
        lock (WriterCache)
        {
            if (WriterCache.TryGetValue(type, out var other)) return other;
            WriterCache[type] = writers;
        }
        // A natively compiled build cannot compile: its expression trees are interpreted, several times
        // slower than the reflection writers (the board's saves were a tenth of the game's own frame work).
        if (RuntimeFeature.IsDynamicCodeCompiled) Task.Run(() => CompileWriters(type, fields));
        return writers;
    }

    static void CompileWriters(Type type, FieldInfo[] fields)
    {
        try
        {
            var compiled = new FieldWriter[fields.Length];
            for (int i = 0; i < fields.Length; i++) compiled[i] = MakeWriter(type, fields[i]);
            lock (WriterCache)
            {
                WriterCache[type] = compiled;
                CompiledTypes.Add(type);
            }
        }
        // The reflection writers stay: slower, but the same text.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>A field written through reflection, with the value writers the compiled writer calls.</summary>
    static FieldWriter ReflectionWriter(FieldInfo f)
    {
        var name = "\"" + f.Name + "\":";
        var t = f.FieldType;
        if (t == typeof(string)) return (sb, o) => { sb.Append(name); WriteString(sb, (string)f.GetValue(o)); };
        if (t == typeof(bool)) return (sb, o) => { sb.Append(name); WriteBool(sb, (bool)f.GetValue(o)); };
        if (t == typeof(int)) return (sb, o) => { sb.Append(name); WriteInt32(sb, (int)f.GetValue(o)); };
        if (t == typeof(long)) return (sb, o) => { sb.Append(name); WriteInt64(sb, (long)f.GetValue(o)); };
        if (t == typeof(float)) return (sb, o) => { sb.Append(name); WriteFloat(sb, (float)f.GetValue(o)); };
        if (t == typeof(double)) return (sb, o) => { sb.Append(name); WriteDouble(sb, (double)f.GetValue(o)); };
        return (sb, o) => { sb.Append(name); WriteValue(sb, f.GetValue(o), t); };
    }

    /// <summary>True once a record type is written by compiled writers (for tests).</summary>
    internal static bool HasCompiledWriters(Type type)
    {
        lock (WriterCache) return CompiledTypes.Contains(type);
    }

    static FieldWriter MakeWriter(Type owner, FieldInfo f)
    {
        var sb = Expression.Parameter(typeof(StringBuilder), "sb");
        var obj = Expression.Parameter(typeof(object), "owner");
        var field = Expression.Field(Expression.Convert(obj, owner), f);
        var t = f.FieldType;
        Expression write;
        string method = t == typeof(string) ? nameof(WriteString)
            : t == typeof(bool) ? nameof(WriteBool)
            : t == typeof(int) ? nameof(WriteInt32)
            : t == typeof(long) ? nameof(WriteInt64)
            : t == typeof(float) ? nameof(WriteFloat)
            : t == typeof(double) ? nameof(WriteDouble)
            : null;
        if (method != null)
            write = Expression.Call(typeof(JsonUtility).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic, new[] { typeof(StringBuilder), t })!, sb, field);
        else
            write = Expression.Call(typeof(JsonUtility).GetMethod(nameof(WriteValue), BindingFlags.Static | BindingFlags.NonPublic)!,
                                    sb, Expression.Convert(field, typeof(object)), Expression.Constant(t, typeof(Type)));
        var name = "\"" + f.Name + "\":";
        var prefix = Expression.Call(sb, typeof(StringBuilder).GetMethod(nameof(StringBuilder.Append), new[] { typeof(string) })!, Expression.Constant(name));
        return Expression.Lambda<FieldWriter>(Expression.Block(typeof(void), prefix, write), sb, obj).Compile();
    }

    static void WriteBool(StringBuilder sb, bool v) => sb.Append(v ? "true" : "false");
    static void WriteInt32(StringBuilder sb, int v) => sb.Append(v);
    static void WriteInt64(StringBuilder sb, long v) => sb.Append(v);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteFloat(StringBuilder sb, float v)
    {
        if (!float.IsFinite(v) || (v == 0f && !float.IsNegative(v))) { sb.Append('0'); return; }
        Span<char> text = stackalloc char[32];
        if (v.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture)) sb.Append(text[..n]);
        else sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteDouble(StringBuilder sb, double v)
    {
        if (!double.IsFinite(v) || (v == 0d && !double.IsNegative(v))) { sb.Append('0'); return; }
        Span<char> text = stackalloc char[40];
        if (v.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture)) sb.Append(text[..n]);
        else sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }


    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteString(StringBuilder sb, string s)
    {
        s ??= "";
        // Escaped into a buffer, then appended once: a saved board is kilobytes of text full of quotes.
        // Six characters is the longest escape (\u001f).
        var buffer = System.Buffers.ArrayPool<char>.Shared.Rent(s.Length * 6 + 2);
        int n = 0;
        buffer[n++] = '"';
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (!NeedsEscape(ch)) { buffer[n++] = ch; continue; }
            if (char.IsSurrogate(ch))
            {
                // Half of a pair (a name cut in the middle of an emoji) has no UTF-8 form: the text would
                // not read back, so it is written as the replacement character.
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { buffer[n++] = ch; buffer[n++] = s[++i]; }
                else buffer[n++] = '\uFFFD';
                continue;
            }
            buffer[n++] = '\\';
            switch (ch)
            {
                case '"': buffer[n++] = '"'; break;
                case '\\': buffer[n++] = '\\'; break;
                case '\n': buffer[n++] = 'n'; break;
                case '\r': buffer[n++] = 'r'; break;
                case '\t': buffer[n++] = 't'; break;
                case '\b': buffer[n++] = 'b'; break;
                case '\f': buffer[n++] = 'f'; break;
                default:
                    buffer[n++] = 'u';
                    buffer[n++] = '0';
                    buffer[n++] = '0';
                    buffer[n++] = "0123456789abcdef"[ch >> 4];
                    buffer[n++] = "0123456789abcdef"[ch & 15];
                    break;
            }
        }
        buffer[n++] = '"';
        sb.Append(buffer, 0, n);
        System.Buffers.ArrayPool<char>.Shared.Return(buffer);
    }

    static bool NeedsEscape(char c) => c < 0x20 || c == '"' || c == '\\' || char.IsSurrogate(c);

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
