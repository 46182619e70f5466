using System.Reflection;

namespace Engine;

/// <summary>
/// Sorts members into the order the source declares them. The JIT runtime hands out metadata tokens,
/// which follow declaration order; a natively compiled build has none (reading one throws), and there
/// the reflection order is already the declaration order, which a stable sort on 0 keeps.
/// </summary>
internal static class DeclarationOrder
{
    public static int Key(MemberInfo m) => m.HasMetadataToken() ? m.MetadataToken : 0;
}
