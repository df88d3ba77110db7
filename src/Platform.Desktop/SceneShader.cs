namespace Talvoro.Platform.Desktop;

/// <summary>
/// The scene's shader, in two builds. Both light per vertex (cube faces are flat, so this is flat shading) with
/// the main light and a soft ambient, and fog and emission folded in per vertex; only the textured builds carry
/// texture coordinates (every value passed to the pixels costs on a software rasteriser). The high build also reads the shadow map per fragment for the batches that receive shadows.
/// Instances carry their world matrix; the view-projection comes in as <c>mvp</c>. The instance matrix has a fixed attribute place shared with the shadow pass's shader:
/// Raylib sets the instance attributes on the mesh itself, so a second shader placing them elsewhere would
/// leave the mesh's other attributes pointing at instance data.
/// </summary>
internal static class SceneShader
{
    public static string Vertex(bool high, bool textured) => "#version 330\n" + Defines(high, textured, false) + VertexBody;

    private static string Defines(bool high, bool textured, bool compare) =>
        (high ? "#define HIGH 1\n" : "") + (textured ? "#define TEXTURED 1\n" : "") + (compare ? "#define COMPARE 1\n" : "");

    /// <summary>The high build reads the map through a comparing sampler (<paramref name="hardwareCompare"/>: the
    /// driver blends the four texels around the point) or, where that cannot be switched on, with four plain taps.</summary>
    public static string Fragment(bool high, bool textured, bool hardwareCompare = false) =>
        "#version 330\n" + Defines(high, textured, hardwareCompare) + FragmentBody;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 6) in mat4 instanceTransform;

        uniform mat4 mvp;
        // Every build places a vertex at the very same depth: a shape drawn again in another (in a moving caster's
        // shadow) must pass the depth test where it was drawn first.
        invariant gl_Position;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec4 uvTransform;
        uniform vec3 emission;
        uniform vec3 cameraPos;
        uniform vec4 fogParams;        // start, end, on
        uniform vec3 fogColor;
        uniform vec4 heightFogParams;  // top, density, on
        uniform vec3 heightFogColor;

        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        // The colour is base * light + add: fog and emission folded in per vertex, so a pixel does one multiply-add.
        out vec3 fragLight;
        out vec3 fragAdd;
        #ifdef HIGH
        uniform mat4 lightVP;
        out float fragSun;
        out vec3 fragShadow;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A touch of sky from above and bounce from below, so the faces the sun misses still differ.
            vec3 amb = mix(ambient * (0.92 + 0.14 * n.y), vec3(1.0), unlit);
            float sun = diffuse * (1.0 - unlit);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
            float d = distance(world.xyz, cameraPos);
            float f = fogParams.z > 0.5 ? clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) : 0.0;
            float h = heightFogParams.z > 0.5 && world.y < heightFogParams.x ? clamp(1.0 - exp(-heightFogParams.y * (heightFogParams.x - world.y)), 0.0, 1.0) : 0.0;
            float keep = (1.0 - f) * (1.0 - h);
            fragAdd = emission * keep + fogColor * f * (1.0 - h) + heightFogColor * h;
        #ifdef HIGH
            fragLight = amb * keep;
            fragSun = sun * keep;
            // Pushed out along the normal: no self-shadow speckles on lit faces.
            vec4 ls = lightVP * vec4(world.xyz + n * 0.04, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
        #else
            fragLight = (amb + lightColor * sun) * keep;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentBody = """
        in vec3 fragLight;
        in vec3 fragAdd;
        uniform vec4 colDiffuse;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef HIGH
        in float fragSun;
        in vec3 fragShadow;
        uniform vec3 lightColor;
        uniform vec4 shadowParams;     // on (and received by this batch; 2: in a moving caster's shadow too), strength, border fade across, up
        #ifdef COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        float occluded(vec2 uv, float z) { return z > texture(shadowMap, uv).r ? 1.0 : 0.0; }
        #endif

        // The share of the main light this point gets, from the four map texels around it, blended by where it
        // falls between them (soft edges).
        float lightShare()
        {
            vec3 s = fragShadow;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float z = s.z - 0.0015;
        #ifdef COMPARE
            float shade = 1.0 - texture(shadowMap, vec3(s.xy, z));
        #else
            vec2 size = vec2(textureSize(shadowMap, 0));
            vec2 texel = 1.0 / size;
            vec2 t = s.xy * size - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
            float a = occluded(base, z);
            float b = occluded(base + vec2(texel.x, 0.0), z);
            float c = occluded(base + vec2(0.0, texel.y), z);
            float d = occluded(base + texel, z);
            float shade = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
            // Fades out towards the edge of the mapped square, so its border never shows.
            vec2 edge = min(s.xy, 1.0 - s.xy) * shadowParams.zw;
            shade *= clamp(min(edge.x, edge.y), 0.0, 1.0);
            return 1.0 - shade * shadowParams.y;
        }
        #endif

        out vec4 finalColor;

        void main()
        {
            vec4 base = colDiffuse;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef HIGH
            float sun = fragSun;
            if (shadowParams.x > 0.5) sun *= lightShare();
            // Drawn again inside a moving caster's shadow volume: what of the sun the map left is taken too.
            if (shadowParams.x > 1.5) sun *= 1.0 - shadowParams.y;
            vec3 light = fragLight + lightColor * sun;
            finalColor = vec4(base.rgb * light + fragAdd, base.a);
        #else
            finalColor = vec4(base.rgb * fragLight + fragAdd, base.a);
        #endif
        }
        """;
}
