namespace Talvoro.Platform.Desktop;

/// <summary>
/// The scene's shader: lighting per vertex (cube faces are flat, so this is flat shading), distance and height fog
/// per fragment. Instances carry their world matrix; the view-projection comes in as <c>mvp</c>.
/// </summary>
internal static class SceneShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec4 uvTransform;

        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec3 fragWorld;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            fragLight = mix(ambient + lightColor * diffuse, vec3(1.0), unlit);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec3 fragWorld;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 cameraPos;
        uniform vec4 fogParams;        // start, end, on
        uniform vec3 fogColor;
        uniform vec4 heightFogParams;  // top, density, on
        uniform vec3 heightFogColor;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 c = base.rgb * fragLight + emission;
            if (fogParams.z > 0.5)
            {
                float d = distance(fragWorld, cameraPos);
                float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            if (heightFogParams.z > 0.5 && fragWorld.y < heightFogParams.x)
            {
                float h = 1.0 - exp(-heightFogParams.y * (heightFogParams.x - fragWorld.y));
                c = mix(c, heightFogColor, clamp(h, 0.0, 1.0));
            }
            finalColor = vec4(c, base.a);
        }
        """;
}
