namespace SirenRider.Rendering;

/// <summary>The lit surface shader (one version per object, one for instanced crowds) and its fragment stage.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    // What both vertex stages share: the light and fog inputs, the outputs to the fragment stage, and
    // the per-vertex lighting of a world position and normal.
    private const string VertexCommon = """
        uniform vec4 uvTransform;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform int fogEnabled;
        uniform vec2 fogRange;
        uniform int unlit;
        out vec3 fragLight;
        out float fragFog;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void light(vec3 world, vec3 normal)
        {
            fragPosition = world;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normal;
            fragColor = vertexColor;
            // Sun, sky and ground light vary slowly over a surface: lit per vertex, which software drivers can afford.
            float sun = max(dot(normal, -sunDirection), 0.0);
            vec3 hemi = mix(groundColor, skyColor, normal.y * 0.5 + 0.5);
            fragLight = unlit == 1 ? vec3(1.0) : ambientColor * 0.55 + hemi * 0.45 + sunColor * sun * 0.85;
            fragFog = fogEnabled == 1 ? clamp((length(world - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
        }

        """;

    private const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        """;

    public const string Vertex = VertexInputs + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """ + VertexCommon + """
        void main()
        {
            light(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexInstanced = VertexInputs + """
        in mat4 instanceTransform;
        uniform mat4 mvp;

        """ + VertexCommon + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            light(world.xyz, normalize(mat3(instanceTransform) * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform int useVertexColor;
        uniform vec3 fogColor;
        uniform int lightCount;
        uniform vec4 lightPosition[4];
        uniform vec4 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (useVertexColor == 1) base *= fragColor;
            vec3 light = fragLight;
            if (unlit == 0 && lightCount > 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / lightPosition[i].w, 0.0, 1.0);
                    light += lightColor[i].rgb * fall * fall * max(dot(n, d / max(dist, 0.001)), 0.0);
                }
            }
            vec3 color = base.rgb * light + emission;
            finalColor = vec4(mix(color, fogColor, fragFog), base.a);
        }
        """;
}
