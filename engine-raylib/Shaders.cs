/*
 * Holds the GLSL source of a program that transforms, lights and fogs geometry. The vertex stage
 * hands its outputs to the fragment stage by name and type, so change both strings together.
 * Inputs and uniforms such as vertexPosition, mvp and texture0 carry the names raylib binds by
 * default; a renamed one is no longer found.
 */
namespace Tetherfall.Engine.Raylib;

/// <summary>The GLSL of the world shaders: one program; "lit" switches the directional light and ambient on.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// The normal goes in with w = 0, so translation cannot shift it; positions use w = 1.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        // The view-space position, not its length: a length interpolated between far-apart corners (a long
        // wall, the ground) is longer than the true distance inside, which fogs big faces too much.
        out vec3 fragViewPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragViewPosition = (matView * world).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog is mixed in after lighting, so its colour is not shaded, and alpha stays untouched.
    /// lightDirection points the way the light travels and must be unit length, since only the
    /// normal is renormalised here. Mode 1 is linear: fogParams 10 and 50 at distance 30 give f =
    /// 0.5, and max() prevents division by zero when both are equal. Modes 2 and 3 use z as
    /// density; other values leave f at 0.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragViewPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                float nd = max(dot(normalize(fragNormal), -lightDirection), 0.0);
                c = c * (ambientColor + lightColor * nd);
            }
            float fragDistance = length(fragViewPosition);
            float f = 0.0;
            if (fogMode == 1) f = clamp((fragDistance - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            else if (fogMode == 2) f = 1.0 - exp(-fogParams.z * fragDistance);
            else if (fogMode == 3) { float d = fogParams.z * fragDistance; f = 1.0 - exp(-d * d); }
            c = mix(c, fogColor, f);
            finalColor = vec4(c, base.a);
        }
        """;
}
