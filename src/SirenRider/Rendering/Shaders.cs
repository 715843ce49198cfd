namespace SirenRider.Rendering;

/// <summary>What a surface needs from its shader; each combination is its own small program.</summary>
[Flags]
internal enum ShaderVariant
{
    None = 0,

    /// <summary>Drawn with one transform per instance (crowds of the same mesh and material); the transform
    /// sits at the same attribute location in every program, since a mesh's vertex array keeps it.</summary>
    Instanced = 1,

    /// <summary>Near a point light: lit per pixel by the nearest few lights on top of the per-vertex light.</summary>
    PointLights = 2,

    /// <summary>No texture: the surface's colour comes from the vertices and the material alone.</summary>
    Untextured = 4,

    /// <summary>Pinned to the far plane (a sky seen by its own camera, drawn after the world where nothing else was).</summary>
    Background = 8,

    /// <summary>Inside the sun's shadow box: the sunlight is looked up in the shadow map per pixel.</summary>
    Shadowed = 16,

    /// <summary>The shadow pass: depth only, seen from the sun.</summary>
    Depth = 32,
}

/// <summary>
/// The surface shaders. Sun, sky, ground light and fog are worked out per vertex and folded into one
/// colour to multiply and one to add, so the common fragment is a texture read and a multiply-add; only
/// surfaces near a point light pay for per-pixel lighting, and only textured ones read a texture.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    public const int VariantCount = 64;

    public static string Vertex(ShaderVariant v)
    {
        var instanced = (v & ShaderVariant.Instanced) != 0;
        var points = (v & ShaderVariant.PointLights) != 0;
        var shadowed = (v & ShaderVariant.Shadowed) != 0;
        if ((v & ShaderVariant.Depth) != 0)
        {
            return DepthVertex(instanced);
        }
        return Defines(v) + """
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform vec4 uvTransform;
            uniform vec3 sunDirection;
            uniform vec3 sunColor;
            uniform vec3 ambientColor;
            uniform vec3 skyColor;
            uniform vec3 groundColor;
            uniform vec3 viewPosition;
            uniform int fogEnabled;
            uniform vec2 fogRange;
            uniform vec3 fogColor;
            uniform int unlit;
            uniform int useVertexColor;
            uniform vec4 colDiffuse;
            uniform vec3 emission;
            out vec2 fragTexCoord;
            out vec4 fragTint;
            out vec3 fragAdd;

            """ + (instanced ? """
            layout(location = 10) in mat4 instanceTransform;

            """ : """
            uniform mat4 matModel;
            uniform mat4 matNormal;

            """) + (points ? """
            out vec3 fragLight;
            out vec3 fragPosition;
            out vec3 fragNormal;

            """ : "") + (shadowed ? """
            uniform mat4 shadowMatrix;
            out vec4 fragShadow;
            out vec3 fragSun;

            """ : "") + """
            void main()
            {

            """ + (instanced ? """
                // The last row of an object's matrix is always 0, 0, 0, 1: it carries the instance's colour instead.
                mat4 model = instanceTransform;
                vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
                model[0][3] = 0.0;
                model[1][3] = 0.0;
                model[2][3] = 0.0;
                model[3][3] = 1.0;
                vec4 world = model * vec4(vertexPosition, 1.0);
                vec3 normal = normalize(mat3(model) * vertexNormal);
                vec4 clip = mvp * world;

            """ : """
                vec4 world = matModel * vec4(vertexPosition, 1.0);
                vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                vec4 clip = mvp * vec4(vertexPosition, 1.0);

            """) + """
                fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
                // Sun, sky and ground light vary slowly over a surface: lit per vertex.
                float sun = max(dot(normal, -sunDirection), 0.0);
                vec3 hemi = mix(groundColor, skyColor, normal.y * 0.5 + 0.5);
                vec3 sunLight = unlit == 1 ? vec3(0.0) : sunColor * sun * 0.85;
                vec3 light = unlit == 1 ? vec3(1.0) : ambientColor * 0.55 + hemi * 0.45;

            """ + (shadowed ? """
                // Pushed off the surface along its normal, so a lit face does not shadow itself.
                fragShadow = shadowMatrix * vec4(world.xyz + normal * 0.12, 1.0);

            """ : """
                light += sunLight;

            """) + """
                float fog = fogEnabled == 1 ? clamp((length(world.xyz - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
                vec4 base = useVertexColor == 1 ? PAINTED : TINT;
                // colour = mix(texture * base * light + emission, fog colour, fog), split into a product and a sum.

            """ + (points ? """
                fragTint = vec4(base.rgb * (1.0 - fog), base.a);
                fragLight = light;
                fragPosition = world.xyz;
                fragNormal = normal;

            """ : """
                fragTint = vec4(base.rgb * light * (1.0 - fog), base.a);

            """) + (shadowed ? (points ? """
                fragSun = sunLight;

            """ : """
                fragSun = base.rgb * sunLight * (1.0 - fog);

            """) : "") + """
                fragAdd = emission * (1.0 - fog) + fogColor * fog;

            """ + ((v & ShaderVariant.Background) != 0 ? """
                // Depth 1 everywhere: it shows only where the world left the cleared depth.
                gl_Position = clip.xyww;
            }
            """ : """
                gl_Position = clip;
            }
            """);
    }

    public static string Fragment(ShaderVariant v)
    {
        var points = (v & ShaderVariant.PointLights) != 0;
        var shadowed = (v & ShaderVariant.Shadowed) != 0;
        if ((v & ShaderVariant.Depth) != 0)
        {
            return Defines(v) + """
                out vec4 finalColor;
                void main()
                {
                    finalColor = vec4(1.0);
                }
                """;
        }
        return Defines(v) + """
            in vec2 fragTexCoord;
            in vec4 fragTint;
            in vec3 fragAdd;
            uniform sampler2D texture0;
            out vec4 finalColor;

            """ + (points ? """
            in vec3 fragLight;
            in vec3 fragPosition;
            in vec3 fragNormal;
            uniform int lightCount;
            uniform vec4 lightPosition[4];
            uniform vec4 lightColor[4];

            """ : "") + (shadowed ? """
            in vec4 fragShadow;
            in vec3 fragSun;
            uniform sampler2DShadow shadowMap;

            """ : "") + """
            void main()
            {

            """ + ((v & ShaderVariant.Untextured) != 0 ? """
                vec4 tex = vec4(1.0);

            """ : """
                vec4 tex = texture(texture0, fragTexCoord);

            """) + (shadowed ? """
                // One filtered look-up compares four texels (a soft edge); the sun comes back toward the box's edge.
                // Faces turned from the sun have no sunlight to lose and skip it.
                float sunLit = 1.0;
                if (dot(fragSun, fragSun) > 0.0)
                {
                    vec3 sc = fragShadow.xyz;
                    vec2 edge = abs(sc.xy * 2.0 - 1.0);
                    float fade = clamp((1.0 - max(edge.x, edge.y)) * 8.0, 0.0, 1.0);
                    sunLit = mix(1.0, texture(shadowMap, vec3(sc.xy, min(sc.z, 1.0))), fade);
                }

            """ : "") + (points ? """
                vec3 light = fragLight;
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / lightPosition[i].w, 0.0, 1.0);
                    light += lightColor[i].rgb * fall * fall * max(dot(n, d / max(dist, 0.001)), 0.0);
                }
            """ + (shadowed ? """
                light += fragSun * sunLit;

            """ : "") + """
                finalColor = vec4(tex.rgb * fragTint.rgb * light + fragAdd, tex.a * fragTint.a);
            }
            """ : (shadowed ? """
                finalColor = vec4(tex.rgb * (fragTint.rgb + fragSun * sunLit) + fragAdd, tex.a * fragTint.a);
            }
            """ : """
                finalColor = vec4(tex.rgb * fragTint.rgb + fragAdd, tex.a * fragTint.a);
            }
            """));
    }

    /// <summary>Rectangles given in clip space, for putting depth back into part of a map.</summary>
    public const string RestoreDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        void main()
        {
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>Writes the depth of the same texel of another map of the same size (bound as texture0).</summary>
    public const string RestoreDepthFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r;
            finalColor = vec4(1.0);
        }
        """;

    private static string DepthVertex(bool instanced) => Defines(ShaderVariant.Depth | (instanced ? ShaderVariant.Instanced : ShaderVariant.None)) + """
        in vec3 vertexPosition;
        uniform mat4 mvp;

        """ + (instanced ? """
        layout(location = 10) in mat4 instanceTransform;
        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """ : """
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """);

    // TINT: the surface's colour, the instance's own when instanced, else the material's. PAINTED: that colour
    // over the vertices' own; an instance's colour reaches a vertex as far as its alpha says (glass and trim
    // on a painted body keep theirs), since an opaque surface has no use for the alpha.
    private static string Defines(ShaderVariant v) => "#version 330\n// variant " + (int)v + "\n" +
        ((v & ShaderVariant.Instanced) != 0
            ? "#define TINT tint\n#define PAINTED vec4(vertexColor.rgb * mix(vec3(1.0), tint.rgb, vertexColor.a), tint.a)\n"
            : "#define TINT colDiffuse\n#define PAINTED (colDiffuse * vertexColor)\n");
}
