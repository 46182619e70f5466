/*
 * Holds GLSL source text as compile-time constants, to be compiled in pairs whose stages link by
 * matching out and in names. MeshVertex and InstancedVertex write the same four outputs, so either
 * can feed LitFragment, GlassFragment or UnlitFragment; renaming one means changing all five. The
 * outline and text sources form their own pairs, with a different interface. LightUniforms is no
 * shader by itself: it is spliced into the lit and glass sources after their version line, so it
 * must carry no version directive. _OutlineWidth is declared in two shaders with different units:
 * mesh units in OutlineVertex, texture alpha in TextFragment.
 */
namespace Engine;

/// <summary>GLSL 330 sources of the built-in shaders. Raylib binds the attributes and "mvp", "matModel", "matNormal" by name.</summary>
internal static class Shaders
{
    /// <summary>
    /// Passes position and normal on in world space, where the lighting compares them with
    /// _CameraPos and the light directions. The w component decides whether translation applies:
    /// with a model moved by (5, 0, 0), the vertex (1, 0, 0) becomes (6, 0, 0) through w = 1, while
    /// a normal keeps its direction through w = 0. Here mvp must already contain the model matrix,
    /// because it multiplies the raw vertex position; InstancedVertex instead applies it to a
    /// position already in world space.
    /// </summary>
    public const string MeshVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The mesh vertex shader for instanced draws: each instance brings its model matrix as an attribute.</summary>
    public const string InstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    // Rotation times scale (nodes do not shear): the inverse transpose is the matrix over each axis' squared scale.
    mat3 m = mat3(instanceTransform);
    vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = normalize(m * (vertexNormal / scale2));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * world;
}";

    // Lights and camera, shared by the lit shaders.
    const string LightUniforms = @"
uniform vec3 _LightDir0;
uniform vec3 _LightColor0;
uniform vec3 _LightDir1;
uniform vec3 _LightColor1;
uniform vec3 _Ambient;
uniform vec3 _CameraPos;
";

    /// <summary>Blinn-Phong with a wrap-around diffuse, a rim light and a sky reflection tinted by _ReflectColor.</summary>
    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _ReflectColor;
uniform vec4 _EmissionColor;
uniform float _Glossiness;
uniform float _HasTexture;" + LightUniforms + @"
out vec4 finalColor;
vec3 light(vec3 n, vec3 v, vec3 dir, vec3 col, vec3 base, float gloss)
{
    vec3 l = -normalize(dir);
    float d = max(dot(n, l), 0.0);
    float wrap = d * 0.8 + 0.2;
    vec3 h = normalize(l + v);
    float s = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * mix(0.15, 0.7, gloss);
    return col * (base * wrap + vec3(s) * step(0.0, d));
}
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_CameraPos - fragPos);
    if (gl_FrontFacing) n = -n; // front faces wind clockwise: GL calls them back faces
    vec4 tex = _HasTexture > 0.5 ? texture(texture0, fragTexCoord) : vec4(1.0);
    vec3 base = _Color.rgb * tex.rgb * fragColor.rgb;
    float gloss = clamp(_Glossiness, 0.0, 1.0);
    vec3 c = base * _Ambient;
    c += light(n, v, _LightDir0, _LightColor0, base, gloss);
    // The second light is black in most scenes: software GL shades every pixel of it for nothing.
    if (dot(_LightColor1, _LightColor1) > 0.0) c += light(n, v, _LightDir1, _LightColor1, base, gloss);
    float ndv = max(dot(n, v), 0.0);
    float rim = pow(1.0 - ndv, 3.0);
    vec3 r = reflect(-v, n);
    vec3 sky = mix(vec3(0.30, 0.32, 0.42), vec3(1.0), clamp(r.y * 0.5 + 0.5, 0.0, 1.0));
    c += sky * _ReflectColor.rgb * _ReflectColor.a * (0.12 + 0.5 * rim);
    c += rim * 0.25 * mix(vec3(1.0), base, 0.5);
    c += _EmissionColor.rgb * _EmissionColor.a;
    finalColor = vec4(c, _Color.a * tex.a * fragColor.a);
}";

    /// <summary>See-through surface: the colour's alpha in the middle, more opaque and brighter at grazing angles.</summary>
    public const string GlassFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Color;
uniform vec4 _ReflectColor;" + LightUniforms + @"
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_CameraPos - fragPos);
    if (gl_FrontFacing) n = -n; // front faces wind clockwise: GL calls them back faces
    float ndv = clamp(dot(n, v), 0.0, 1.0);
    float fres = pow(1.0 - ndv, 4.0);
    vec3 l = -normalize(_LightDir0);
    vec3 h = normalize(l + v);
    float s = pow(max(dot(n, h), 0.0), 80.0);
    vec3 c = _Color.rgb * (_Ambient * 0.6 + _LightColor0 * (max(dot(n, l), 0.0) * 0.3 + 0.3));
    c += _LightColor0 * s * 0.8 + _ReflectColor.rgb * _ReflectColor.a * fres;
    float a = clamp(_Color.a + fres * 0.5 + s * 0.5, 0.0, 1.0) * fragColor.a;
    finalColor = vec4(c, a);
}";

    /// <summary>Colour times texture times vertex colour; no lighting.</summary>
    public const string UnlitFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _HasTexture;
out vec4 finalColor;
void main()
{
    vec4 tex = _HasTexture > 0.5 ? texture(texture0, fragTexCoord) : vec4(1.0);
    finalColor = _Color * tex * fragColor;
}";

    /// <summary>Grows the mesh along its normals for the outline pass (drawn with front faces culled).</summary>
    public const string OutlineVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float _OutlineWidth;
void main()
{
    gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * _OutlineWidth, 1.0);
}";

    /// <summary>
    /// Paints the grown shell in one flat colour. It declares no inputs because OutlineVertex
    /// writes only gl_Position; reading fragColor or fragTexCoord here would need matching outputs
    /// there. The shell is widened before mvp, so its width follows the model's scale: 0.05 on a
    /// model scaled by 2 gives 0.1 in the world, and perspective thins it with distance.
    /// </summary>
    public const string OutlineFragment = @"#version 330
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main() { finalColor = _OutlineColor; }";

    /// <summary>Labels from the batch: vertex colour fills, the normal carries the outline colour (x below 0: none).</summary>
    public const string TextVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragOutline;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragOutline = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Treats the texture's alpha as a distance field with the glyph edge at 0.5 and higher values
    /// inside. fwidth sets the smoothing band to the on-screen gradient, and the 0.004 floor keeps
    /// smoothstep's two edges apart where the field is flat. With _OutlineWidth 0.2 and w 0.05, d =
    /// 0.4 gives fill 0 and outer 1, so pure outline colour; d = 0.5 gives an even mix. A black
    /// outline has x = 0 and still counts as one. The width must stay below 0.5 - w, or texels with
    /// d = 0 are painted too. Vertex alpha fades fill and outline together.
    /// </summary>
    public const string TextFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragOutline;
uniform sampler2D texture0;
uniform float _OutlineWidth;
out vec4 finalColor;
void main()
{
    float d = texture(texture0, fragTexCoord).a;
    float w = max(fwidth(d) * 0.7, 0.004);
    float fill = smoothstep(0.5 - w, 0.5 + w, d);
    if (fragOutline.x < 0.0)
    {
        if (fill <= 0.003) discard;
        finalColor = vec4(fragColor.rgb, fragColor.a * fill);
        return;
    }
    float edge = 0.5 - _OutlineWidth;
    float outer = smoothstep(edge - w, edge + w, d);
    if (outer <= 0.003) discard;
    finalColor = vec4(mix(fragOutline, fragColor.rgb, fill), fragColor.a * outer);
}";
}
