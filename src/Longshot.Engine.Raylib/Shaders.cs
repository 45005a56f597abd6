namespace Longshot.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the scene shader and the sky.
/// The scene renderer compiles them once, when it is made.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Lighting is worked out per vertex: with flat-shaded meshes every corner of a face has the face's
    /// normal, so the result is exact, and the software rasteriser spends its time on pixels. Fog needs the
    /// distance of each pixel (a large ground face has all its corners far away), so the vertex stage hands
    /// on the offset from the eye and the fragment stage measures it.
    /// </summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogParams;
        uniform float unlit;

        out vec2 fragTexCoord;
        out vec4 fragLit;
        out vec3 fragGlow;
        out vec4 fragEye;

        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 color = vertexColor * colDiffuse;
            vec3 light = vec3(1.0);
            vec3 eye = vec3(0.0);
            float fogOn = 0.0;
            if (unlit < 0.5)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                float diffuse = max(dot(n, -sunDir), 0.0);
                // Ambient from the sky side is a little stronger than from the ground side.
                light = ambient * (0.82 + 0.18 * n.y) + sunColor * diffuse;
                vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
                eye = world - viewPos;
                fogOn = fogParams.z;
            }
            fragLit = vec4(color.rgb * light, color.a);
            fragGlow = vertexTangent.rgb + emission;
            fragEye = vec4(eye, fogOn);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragLit;
        in vec3 fragGlow;
        in vec4 fragEye;

        uniform sampler2D texture0;
        uniform vec4 fogColor;
        uniform vec3 fogParams;

        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            float fog = clamp((length(fragEye.xyz) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fragEye.w;
            vec3 rgb = mix(tex.rgb * fragLit.rgb + fragGlow, fogColor.rgb, fog);
            finalColor = vec4(rgb, tex.a * fragLit.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 camPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec3 skyColor;
        void main()
        {
            // Bands of a full-screen quad given in clip space, on the far plane: they only fill what the
            // scene left empty. The gradient is evaluated per vertex; the bands are thin enough to hide it.
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            float y = normalize(far.xyz / far.w - camPos).y;
            float up = clamp(y, 0.0, 1.0);
            float t = sqrt(up) * (1.15 - 0.15 * up);
            vec3 rgb = mix(skyHorizon, skyTop, t);
            // Below the horizon the haze stays the horizon colour, a touch deeper.
            skyColor = mix(rgb, skyHorizon * 0.97, clamp(-y * 4.0, 0.0, 1.0));
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;
}
