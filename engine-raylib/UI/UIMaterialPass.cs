using Tetherfall.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tetherfall.Engine.Raylib.UI;

/// <summary>
/// Draws UI quads whose material has a UI shader with that shader's program: switches programs, hands over the
/// material's values and the alpha texture, and flushes the batch only when that state changes. The per-corner
/// fourth texture coordinate reaches the program through the vertex normal's X; the batch normalises normals, so
/// it arrives as 0 or 1 (a mark, which is all the programs read).
/// </summary>
internal static unsafe class UIMaterialPass
{
    sealed class DistanceFieldProgram
    {
        public readonly Raylib_cs.Shader Shader;
        readonly int _alpha, _glowColor, _glowSize, _glowPower, _outlineColor, _outlineWidth;
        static readonly int GlowColorId = Rendering.Shader.PropertyToID("_GlowColor");
        static readonly int GlowSizeId = Rendering.Shader.PropertyToID("_GlowSize");
        static readonly int GlowPowerId = Rendering.Shader.PropertyToID("_GlowPower");
        static readonly int OutlineColorId = Rendering.Shader.PropertyToID("_OutlineColor");
        static readonly int OutlineWidthId = Rendering.Shader.PropertyToID("_OutlineWidth");

        public DistanceFieldProgram()
        {
            Shader = RL.LoadShaderFromMemory(DistanceFieldSource.Vertex, DistanceFieldSource.Fragment);
            _alpha = RL.GetShaderLocation(Shader, "alphaTexture");
            _glowColor = RL.GetShaderLocation(Shader, "glowColor");
            _glowSize = RL.GetShaderLocation(Shader, "glowSize");
            _glowPower = RL.GetShaderLocation(Shader, "glowPower");
            _outlineColor = RL.GetShaderLocation(Shader, "outlineColor");
            _outlineWidth = RL.GetShaderLocation(Shader, "outlineWidth");
        }

        public bool IsReady => Shader.Id != 0;

        public void Apply(Material material, Raylib_cs.Texture2D alpha)
        {
            var p = material.Properties;
            Vec4(_glowColor, p.HasColor(GlowColorId) ? p.GetVector(GlowColorId) : new System.Numerics.Vector4(1, 1, 1, 0.8f));
            Float(_glowSize, p.HasFloat(GlowSizeId) ? p.GetFloat(GlowSizeId) : 0.3f);
            Float(_glowPower, p.HasFloat(GlowPowerId) ? p.GetFloat(GlowPowerId) : 1.5f);
            Vec4(_outlineColor, p.GetVector(OutlineColorId));
            Float(_outlineWidth, p.GetFloat(OutlineWidthId));
            RL.SetShaderValueTexture(Shader, _alpha, alpha);
        }

        void Float(int loc, float v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
        void Vec4(int loc, System.Numerics.Vector4 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    static DistanceFieldProgram? s_distanceField;
    static RaylibDevice? s_device;
    static bool s_active;
    static Material? s_material;
    static Texture? s_alpha;
    static int s_version;

    /// <summary>True when the quad's material is drawn by one of these programs (which is then in use).</summary>
    public static bool Use(RaylibDevice device, Material? material, Texture? alpha)
    {
        if (s_device != device) { s_distanceField = null; s_active = false; s_device = device; }
        if (material == null || !ReferenceEquals(material.Shader, Rendering.Shader.DistanceFieldUI))
        {
            End();
            return false;
        }
        s_distanceField ??= new DistanceFieldProgram();
        if (!s_distanceField.IsReady) { End(); return false; }
        if (s_active && ReferenceEquals(material, s_material) && ReferenceEquals(alpha, s_alpha) && material.Version == s_version) return true;
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(s_distanceField.Shader);
        s_distanceField.Apply(material, device.GetTexture(alpha ?? Texture2D.Black));
        s_active = true;
        s_material = material;
        s_alpha = alpha;
        s_version = material.Version;
        return true;
    }

    /// <summary>Back to the plain UI drawing.</summary>
    public static void End()
    {
        if (!s_active) return;
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.Normal3f(0, 0, 1);
        s_active = false;
        s_material = null;
        s_alpha = null;
    }
}

/// <summary>The GLSL of "corvane/SDF/UI": the picture for quads marked 0, a glow and outline from the distance field for quads marked 1.</summary>
internal static class DistanceFieldSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragLayer;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLayer = vertexNormal.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The field holds 0.5 on the outline of the shape, more inside, less outside (0 at the field's reach).
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragLayer;
        uniform sampler2D texture0;
        uniform sampler2D alphaTexture;
        uniform vec4 glowColor;
        uniform float glowSize;
        uniform float glowPower;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        out vec4 finalColor;
        void main()
        {
            if (fragLayer < 0.5)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
                return;
            }
            float d = texture(alphaTexture, fragTexCoord).a;
            float outside = 0.5 - d;
            float aa = max(fwidth(d), 0.0005);
            float glow = pow(clamp(1.0 - outside / max(glowSize, 0.0001), 0.0, 1.0), max(glowPower, 0.01)) * glowColor.a;
            float line = outlineWidth > 0.0 ? (1.0 - smoothstep(outlineWidth - aa, outlineWidth + aa, outside)) * outlineColor.a : 0.0;
            vec3 rgb = mix(glowColor.rgb, outlineColor.rgb, line);
            finalColor = vec4(rgb, max(glow, line) * fragColor.a);
        }
        """;
}
