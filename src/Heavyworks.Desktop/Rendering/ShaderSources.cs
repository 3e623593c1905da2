namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// The lit surface shader (GLSL 330): directional sun, ambient light, distance fog, and
/// vertex colour × texture × material colour plus emission. World positions are the engine's own
/// (left-handed); only the view matrix mirrors Z.
/// </summary>
internal static class ShaderSources
{
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;

        out vec3 fragWorld;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
        #ifdef INSTANCED
            // Instanced draws get view × projection in mvp and the model matrix per instance.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = world.xyz;
            fragUv = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;

        uniform vec3 sunDirection;   // direction the light travels, normalised
        uniform vec3 sunColor;       // colour × intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // start, end, 1 when fog is on

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragUv) * fragColor * colDiffuse;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float direct = max(dot(n, -sunDirection), 0.0);
                // A little light wraps around from the sky so faces turned away keep their shape.
                float sky = 0.5 + 0.5 * n.y;
                color = base.rgb * (ambientColor * (0.75 + 0.25 * sky) + sunColor * direct);
            }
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

    public static string Vertex(bool instanced) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + VertexBody;
}
