/*
 * Decides by reflection what a template holds and how each value is shaped in JSON. Of lists the
 * saved members of a type, ShapeOf sorts a member's type into a ValueShape, and ComponentType
 * turns a type name from a document back into a type. TemplateBuilder uses them in a chain: it
 * finds the component type by name, looks up each JSON field among the members, reads the value by
 * its shape and stores it through SavedMember.Set. The answers are kept in static dictionaries,
 * which are read and filled under one lock.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>How a saved value is written: the shape of its JSON.</summary>
internal enum ValueShape
{
    Unsupported,
    /// <summary>
    /// The order carries meaning: TemplateBuilder.ReadValue takes a shape up to Double as a plain
    /// number once Unsupported and Bool are dealt with. A new number shape belongs before Double,
    /// any other after it.
    /// </summary>
    Bool, Int32, Int64, UInt32, UInt64, Int16, UInt16, Byte, SByte, Single, Double, String, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Color32,
    Nullable, Array, List, Record,
    /// <summary>
    /// References to something inside the same document, found by path.
    /// </summary>
    ObjectRef, NodeRef, ComponentRef,
    /// <summary>
    /// Assets, found by resource path, by bundle asset name or, for some of them, in the document's
    /// own tables.
    /// </summary>
    Mesh, Material, Texture, Sprite, AudioClip, Font, AnimationClip,
}

/// <summary>One saved field or property of a component or a record.</summary>
internal sealed class SavedMember
{
    public string Name;
    public Type Type;
    /// <summary>
    /// Of sets exactly one of Field and Property; Get and Set choose by whether Field is null.
    /// </summary>
    public FieldInfo Field;
    public PropertyInfo Property;

    public object Get(object target) => Field != null ? Field.GetValue(target) : Property.GetValue(target);

    /// <summary>
    /// For a struct record the target must be the boxed object itself: reflection writes into that
    /// box, and a copy unboxed earlier would not see the change.
    /// </summary>
    public void Set(object target, object value)
    {
        if (Field != null) Field.SetValue(target, value);
        else Property.SetValue(target, value);
    }
}

/// <summary>
/// Which members a template saves, per type: public instance fields that are not read-only and public
/// properties with a public getter and setter, base class first, in declaration order, leaving out
/// those marked <see cref="NotSavedAttribute"/> or <see cref="NonSerializedAttribute"/>, delegates and
/// events. For components the walk stops at <see cref="Component"/> (whose own "enabled" is saved apart).
/// </summary>
internal static class SavedMembers
{
    static readonly Dictionary<Type, SavedMember[]> Cache = new();
    static readonly Dictionary<Type, ValueShape> Shapes = new();
    /// <summary>
    /// Guards the two caches above and the component table below, so lookups may come from several
    /// threads.
    /// </summary>
    static readonly object Gate = new();

    public static SavedMember[] Of(Type t)
    {
        lock (Gate)
        {
            // The cached array itself is handed out, so callers must treat it as read-only.
            if (Cache.TryGetValue(t, out var found)) return found;
            var chain = new List<Type>();
            // Inserting at the front turns the walk from the type up to its bases into base-first
            // order: for C : B : Component the chain is B, C.
            for (var k = t; k != null && k != typeof(object) && k != typeof(Component) && k != typeof(ValueType); k = k.BaseType) chain.Insert(0, k);
            var list = new List<SavedMember>();
            foreach (var k in chain)
            {
                // DeclaredOnly makes each level give just its own members; without it an inherited
                // member would be listed again for each subclass in the chain.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                var members = new List<(int Token, SavedMember Member)>();
                foreach (var f in k.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotSavedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    members.Add((DeclarationOrder.Key(f), new SavedMember { Name = f.Name, Type = f.FieldType, Field = f }));
                }
                foreach (var p in k.GetProperties(flags))
                {
                    // An indexer needs arguments, so it has no single value that could be saved
                    // under its name.
                    if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSavedAttribute))) continue;
                    // The pattern also fails on a missing accessor, so both a get-only property
                    // and one with a private setter are left out.
                    if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                    members.Add((DeclarationOrder.Key(p), new SavedMember { Name = p.Name, Type = p.PropertyType, Property = p }));
                }
                // Fields and properties each in declaration order, fields first (tokens of the two kinds do not compare).
                list.AddRange(members.Where(m => m.Member.Field != null).OrderBy(m => m.Token).Select(m => m.Member));
                // The two kinds are sorted apart, so within one class a property follows the
                // fields even when it is declared above them.
                list.AddRange(members.Where(m => m.Member.Property != null).OrderBy(m => m.Token).Select(m => m.Member));
            }
            found = list.ToArray();
            Cache[t] = found;
            return found;
        }
    }

    public static ValueShape ShapeOf(Type t)
    {
        lock (Gate)
        {
            if (Shapes.TryGetValue(t, out var s)) return s;
            s = Compute(t, 0);
            Shapes[t] = s;
            return s;
        }
    }

    /// <summary>
    /// Leaf types are matched first, then wrappers by looking at what they hold, and a record last.
    /// The order matters: a component or a Material must be recognised as a reference before
    /// IsRecord could take it for a plain class. For int?[] the calls go array, nullable, int, and
    /// the answer is Array.
    /// </summary>
    static ValueShape Compute(Type t, int depth)
    {
        if (t == typeof(bool)) return ValueShape.Bool;
        if (t == typeof(int)) return ValueShape.Int32;
        if (t == typeof(long)) return ValueShape.Int64;
        if (t == typeof(uint)) return ValueShape.UInt32;
        if (t == typeof(ulong)) return ValueShape.UInt64;
        if (t == typeof(short)) return ValueShape.Int16;
        if (t == typeof(ushort)) return ValueShape.UInt16;
        if (t == typeof(byte)) return ValueShape.Byte;
        if (t == typeof(sbyte)) return ValueShape.SByte;
        if (t == typeof(float)) return ValueShape.Single;
        if (t == typeof(double)) return ValueShape.Double;
        if (t == typeof(string)) return ValueShape.String;
        if (t.IsEnum) return ValueShape.Enum;
        if (t == typeof(Vector2)) return ValueShape.Vector2;
        if (t == typeof(Vector3)) return ValueShape.Vector3;
        if (t == typeof(Vector4)) return ValueShape.Vector4;
        if (t == typeof(Quaternion)) return ValueShape.Quaternion;
        if (t == typeof(Color)) return ValueShape.Color;
        if (t == typeof(Color32)) return ValueShape.Color32;
        if (t == typeof(SceneObject)) return ValueShape.ObjectRef;
        if (t == typeof(SceneNode)) return ValueShape.NodeRef;
        if (typeof(Component).IsAssignableFrom(t)) return ValueShape.ComponentRef;
        if (t == typeof(Mesh)) return ValueShape.Mesh;
        if (t == typeof(Material)) return ValueShape.Material;
        if (t == typeof(Texture2D)) return ValueShape.Texture;
        if (t == typeof(Sprite)) return ValueShape.Sprite;
        if (t == typeof(AudioClip)) return ValueShape.AudioClip;
        if (t == typeof(Font)) return ValueShape.Font;
        if (t == typeof(AnimationClip)) return ValueShape.AnimationClip;
        // Leaf types have returned above, so this limits wrappers alone: nine nested lists around
        // an int still pass, a tenth makes the type unsupported.
        if (depth > 8) return ValueShape.Unsupported;
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return Compute(inner, depth + 1) == ValueShape.Unsupported ? ValueShape.Unsupported : ValueShape.Nullable;
        // Arrays of arrays such as int[][] pass, rectangular ones such as int[,] do not.
        if (t.IsArray)
            return t.GetArrayRank() == 1 && Compute(t.GetElementType(), depth + 1) != ValueShape.Unsupported ? ValueShape.Array : ValueShape.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Compute(t.GetGenericArguments()[0], depth + 1) != ValueShape.Unsupported ? ValueShape.List : ValueShape.Unsupported;
        // A record's own members are not examined here. One of an unsupported type shows up when a
        // document gives it a value, and ReadValue refuses it then.
        return IsRecord(t) ? ValueShape.Record : ValueShape.Unsupported;
    }

    /// <summary>A plain record of the game or the engine: a struct or a class with a parameterless constructor, outside the platform's libraries.</summary>
    static bool IsRecord(Type t)
    {
        // Nullable and List<> were handled before this call, so the generic types that arrive here
        // are others, and they are refused even with their arguments filled in.
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.ContainsGenericParameters || t.IsGenericType) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object)) return false;
        // A type outside a namespace gets the empty text, matches none of the prefixes and may be
        // a record.
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)
            || ns.StartsWith("Jitter2", StringComparison.Ordinal) || ns.StartsWith("nkast", StringComparison.Ordinal)
            || ns.StartsWith("Raylib", StringComparison.Ordinal)) return false;
        // Structs are exempt because they can be created without a declared constructor. A private
        // constructor is enough for a class, as TemplateBuilder creates records with nonPublic
        // set.
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return false;
        return true;
    }

    /// <summary>Component types by full name, for reading; only non-abstract components with a parameterless constructor.</summary>
    static Dictionary<string, Type> componentTypes;
    /// <summary>
    /// The number of assemblies at the last scan; a different number is the sign that a missing
    /// name is worth another scan.
    /// </summary>
    static int scannedAssemblies;

    public static Type ComponentType(string fullName)
    {
        // A null result means unknown; the builder turns it into a TemplateException that names
        // the type.
        if (string.IsNullOrEmpty(fullName)) return null;
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // A known name is answered without a scan, and an unknown one causes a new scan only
            // if the number of loaded assemblies has changed, so repeated bad names stay cheap.
            if (componentTypes == null || (assemblies.Length != scannedAssemblies && !componentTypes.ContainsKey(fullName)))
            {
                componentTypes = new Dictionary<string, Type>(StringComparer.Ordinal);
                scannedAssemblies = assemblies.Length;
                foreach (var asm in assemblies)
                {
                    if (asm.IsDynamic) continue;
                    Type[] types;
                    // When some types of an assembly cannot be loaded, the exception still carries
                    // those that could, with nulls in place of the rest.
                    try { types = asm.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray(); }
                    foreach (var type in types)
                    {
                        if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters) continue;
                        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
                        // If two assemblies have a component of the same full name, the one
                        // scanned first wins.
                        componentTypes.TryAdd(type.FullName, type);
                    }
                }
            }
            return componentTypes.TryGetValue(fullName, out var t) ? t : null;
        }
    }
}
