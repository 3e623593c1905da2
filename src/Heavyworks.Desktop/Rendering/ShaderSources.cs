/*
 * Builds the GLSL source text for the surface shader and for the depth pass that fills the shadow
 * maps. Each shader body is one constant holding the variants side by side under `#ifdef`, and the
 * methods choose a variant by putting define lines in front of it. Nothing is compiled or cached
 * here; a caller gets a plain string and sets the uniforms by name. The two surface stages must be
 * requested with the same `shadowed` value, because that flag decides which values pass between
 * them and which stage does the lighting. Instancing concerns the vertex stage alone, so one
 * fragment source serves both instanced and single draws.
 */
namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// The lit surface shader (GLSL 330): directional sun, ambient light, distance fog, and
/// vertex colour × texture × material colour plus emission. World positions are the engine's own
/// (left-handed); only the view matrix mirrors Z.
/// The shadowed kind lights every pixel and looks up the sun's shadow map. The plain kind, for surfaces the map does
/// not reach, lights the corners of each triangle instead: the town's faces are flat, with one normal per face, so
/// the light is the same and a software renderer carries fewer values from corners to pixels. Fog stays per pixel.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// GLSL matrices index column first, so `model[0][3]` to `model[2][3]` are the bottom row, read
    /// as red, green and blue. They must be zeroed before the position is transformed, or the tint
    /// would leak into w: tint (1, 0.5, 0.5) at position (2, 0, 0) would give w = 3 instead of 1.
    /// An instance whose bottom row is left at zero comes out with a black tint, so white has to be
    /// written as 1, 1, 1. In the plain kind the ambient share follows the normal's height: n.y = 1
    /// gives the full ambient colour, 0 gives 0.875 and -1 gives 0.75.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        // One fixed place in every shader: Raylib leaves the per-instance divisor set on the mesh's vertex array,
        // so a mesh drawn instanced by two shaders must find the matrix at the same attribute in both.
        layout(location = 10) in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        #ifdef SHADOWED
        uniform mat4 lightViewProjection;
        out vec4 fragLight;
        out vec3 fragNormal;
        #else
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 sunDirection;   // direction the light travels, normalised
        uniform vec3 sunColor;       // colour × intensity
        uniform vec3 ambientColor;
        #endif

        out vec3 fragWorld;
        out vec2 fragUv;
        out vec4 fragColor;          // shadowed: the vertex colour; plain: vertex colour × material colour × light

        void main()
        {
        #ifdef INSTANCED
            // Instanced draws get view × projection in mvp and the model matrix per instance, with the copy's tint in
            // the bottom row, which an affine pose leaves at zero.
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], 1.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 normal = mat3(model) * vertexNormal;
            gl_Position = mvp * world;
        #else
            const vec4 tint = vec4(1.0);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = world.xyz;
            fragUv = vertexTexCoord * uvScale + uvOffset;
        #ifdef SHADOWED
            fragLight = lightViewProjection * world;
            fragNormal = normal;
            fragColor = vertexColor * tint;
        #else
            vec4 c = vertexColor * tint * colDiffuse;
            vec3 light = vec3(1.0);
            if (unlit < 0.5)
            {
                vec3 n = normalize(normal);
                float direct = max(dot(n, -sunDirection), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                light = ambientColor * (0.75 + 0.25 * sky) + sunColor * direct;
            }
            fragColor = vec4(c.rgb * light, c.a);
        #endif
        }
        """;

    /// <summary>
    /// A shadow lookup first maps clip space from -1..1 to 0..1; points outside the map or past its
    /// far depth keep full sun. The two map results are multiplied, so an occluder in either one
    /// blocks the light. With `direct` = 1 the bias is used as is, at 0.5 it is 2.5 times larger,
    /// and it approaches 4 times near grazing. The fade reaches full strength one twelfth of the
    /// map in from the border; at 0.05 it is 0.6. Emission is added after lighting but before fog,
    /// so distance hides glowing surfaces too. With fog from 50 to 150, a pixel at 100 is half fog;
    /// the 0.001 floor prevents division by zero when both are equal.
    /// </summary>
    private const string FragmentBody = """
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float textured;      // 0 for surfaces without a texture: their colour needs no lookup
        uniform vec3 emission;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // start, end, 1 when fog is on
        out vec4 finalColor;

        #ifdef SHADOWED
        in vec4 fragLight;
        in vec3 fragNormal;
        uniform sampler2DShadow shadowMap;        // the still scenery
        uniform sampler2DShadow movingShadowMap;  // what moves, drawn each frame
        uniform vec3 shadowParams;   // 1 when shadows are on, one texel of the map in uv, depth bias
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 sunDirection;   // direction the light travels, normalised
        uniform vec3 sunColor;       // colour × intensity
        uniform vec3 ambientColor;
        #endif

        void main()
        {
        #ifdef SHADOWED
            vec4 base = (textured > 0.5 ? texture(texture0, fragUv) : vec4(1.0)) * fragColor * colDiffuse;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float direct = max(dot(n, -sunDirection), 0.0);
                if (shadowParams.x > 0.5 && direct > 0.0)
                {
                    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
                    vec2 edge = min(p.xy, 1.0 - p.xy);
                    if (min(edge.x, edge.y) > 0.0 && p.z < 1.0)
                    {
                        // Each lookup compares with the four nearest texels and blends the answers, which softens the
                        // edge; the bias grows on surfaces at a grazing angle.
                        vec3 q = vec3(p.xy, p.z - shadowParams.z * (1.0 + 3.0 * (1.0 - direct)));
                        float lit = texture(shadowMap, q) * texture(movingShadowMap, q);
                        // Shadows fade out towards the border of the shadowed area.
                        float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
                        direct *= mix(1.0, lit, fade);
                    }
                }
                // A little light wraps around from the sky so faces turned away keep their shape.
                float sky = 0.5 + 0.5 * n.y;
                color = base.rgb * (ambientColor * (0.75 + 0.25 * sky) + sunColor * direct);
            }
        #else
            vec4 texel = textured > 0.5 ? texture(texture0, fragUv) : vec4(1.0);
            vec4 base = vec4(texel.rgb, texel.a * fragColor.a);
            vec3 color = texel.rgb * fragColor.rgb;
        #endif
            color += emission;
            if (fogParams.z > 0.5)
            {
                float d = length(fragWorld - viewPosition);
                float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Only the position is produced, since the depth buffer is filled from `gl_Position` alone.
    /// For shadow comparisons to agree, the light matrix behind `mvp` in this pass must match the
    /// `lightViewProjection` given to the surface shader; if they differ, shadows shift away from
    /// their casters.
    /// </summary>
    private const string DepthVertexBody = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        // One fixed place in every shader: Raylib leaves the per-instance divisor set on the mesh's vertex array,
        // so a mesh drawn instanced by two shaders must find the matrix at the same attribute in both.
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;

        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>The shadow pass writes depth only.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// GLSL requires `#version` before anything else but comments and white space, which is why the
    /// bodies omit it and the defines follow it. Each directive needs its own line, so the trailing
    /// `\n` matters: instanced gives the version line, then `#define INSTANCED`, then the body.
    /// Pair the result with `DepthFragment`, which takes no inputs and so fits both variants.
    /// </summary>
    public static string DepthVertex(bool instanced) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + DepthVertexBody;

    /// <summary>The surface vertex shader; <paramref name="shadowed"/> adds the position in the sun's shadow map.</summary>
    public static string Vertex(bool instanced, bool shadowed) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (shadowed ? "#define SHADOWED\n" : "") + VertexBody;

    /// <summary>The surface fragment shader; <paramref name="shadowed"/> adds the sun's shadow, for surfaces the map covers.</summary>
    public static string Fragment(bool shadowed) =>
        "#version 330\n" + (shadowed ? "#define SHADOWED\n" : "") + FragmentBody;
}
