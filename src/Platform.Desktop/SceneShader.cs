namespace Talvoro.Platform.Desktop;

/// <summary>
/// The scene's shader, in two builds. Both light per vertex (cube faces are flat, so this is flat shading) with
/// the main light and a soft ambient. The high build also reads the shadow map per fragment (four taps, blended,
/// so edges are soft) and fogs per fragment; the low build fogs per vertex and samples no texture it does not need,
/// so it costs less than the plainest textured shader. Instances carry their world matrix; the view-projection
/// comes in as <c>mvp</c>. The instance matrix has a fixed attribute place shared with the shadow pass's shader:
/// Raylib sets the instance attributes on the mesh itself, so a second shader placing them elsewhere would
/// leave the mesh's other attributes pointing at instance data.
/// </summary>
internal static class SceneShader
{
    public static string Vertex(bool high) => "#version 330\n" + (high ? "#define HIGH 1\n" : "") + VertexBody;
    public static string Fragment(bool high) => "#version 330\n" + (high ? "#define HIGH 1\n" : "") + FragmentBody;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 6) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec4 uvTransform;
        uniform vec3 cameraPos;
        uniform vec4 fogParams;        // start, end, on
        uniform vec4 heightFogParams;  // top, density, on

        out vec2 fragTexCoord;
        out vec3 fragAmbient;
        out vec3 fragDirect;
        #ifdef HIGH
        uniform mat4 lightVP;
        out vec3 fragWorld;
        out vec3 fragShadow;
        #else
        out vec2 fragFog;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A touch of sky from above and bounce from below, so the faces the sun misses still differ.
            vec3 amb = ambient * (0.92 + 0.14 * n.y);
            fragAmbient = mix(amb, vec3(1.0), unlit);
            fragDirect = lightColor * diffuse * (1.0 - unlit);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #ifdef HIGH
            fragWorld = world.xyz;
            // Pushed out along the normal: no self-shadow speckles on lit faces.
            vec4 ls = lightVP * vec4(world.xyz + n * 0.04, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
        #else
            float d = distance(world.xyz, cameraPos);
            float f = fogParams.z > 0.5 ? clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) : 0.0;
            float h = heightFogParams.z > 0.5 && world.y < heightFogParams.x ? clamp(1.0 - exp(-heightFogParams.y * (heightFogParams.x - world.y)), 0.0, 1.0) : 0.0;
            fragFog = vec2(f, h);
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec3 fragAmbient;
        in vec3 fragDirect;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float textured;
        uniform vec3 fogColor;
        uniform vec3 heightFogColor;
        #ifdef HIGH
        in vec3 fragWorld;
        in vec3 fragShadow;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;     // on, strength, texel size, map size
        uniform vec3 cameraPos;
        uniform vec4 fogParams;
        uniform vec4 heightFogParams;
        #else
        in vec2 fragFog;
        #endif

        out vec4 finalColor;

        #ifdef HIGH
        float occluded(vec2 uv, float z) { return z > texture(shadowMap, uv).r ? 1.0 : 0.0; }

        // The share of the main light this point gets: four map texels around it, blended by where it falls between them.
        float lightShare()
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 s = fragShadow;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float texel = shadowParams.z;
            vec2 t = s.xy * shadowParams.w - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
            float z = s.z - 0.0015;
            float a = occluded(base, z);
            float b = occluded(base + vec2(texel, 0.0), z);
            float c = occluded(base + vec2(0.0, texel), z);
            float d = occluded(base + vec2(texel, texel), z);
            float shade = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            // Fades out towards the edge of the mapped square, so its border never shows.
            vec2 edge = min(s.xy, 1.0 - s.xy);
            shade *= clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return 1.0 - shade * shadowParams.y;
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse;
            if (textured > 0.5) base *= texture(texture0, fragTexCoord);
        #ifdef HIGH
            float share = dot(fragDirect, fragDirect) > 0.0 ? lightShare() : 1.0;
            vec3 c = base.rgb * (fragAmbient + fragDirect * share) + emission;
            if (fogParams.z > 0.5)
            {
                float d = distance(fragWorld, cameraPos);
                c = mix(c, fogColor, clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0));
            }
            if (heightFogParams.z > 0.5 && fragWorld.y < heightFogParams.x)
            {
                float h = 1.0 - exp(-heightFogParams.y * (heightFogParams.x - fragWorld.y));
                c = mix(c, heightFogColor, clamp(h, 0.0, 1.0));
            }
        #else
            vec3 c = base.rgb * (fragAmbient + fragDirect) + emission;
            c = mix(c, fogColor, fragFog.x);
            c = mix(c, heightFogColor, fragFog.y);
        #endif
            finalColor = vec4(c, base.a);
        }
        """;
}
