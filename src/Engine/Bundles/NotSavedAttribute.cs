namespace Engine;

/// <summary>
/// Keeps a public field or property out of templates written as JSON: state the object computes or
/// the physics world owns (velocities, a renderer's own material copy), not settings an editor makes.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSavedAttribute : Attribute { }
