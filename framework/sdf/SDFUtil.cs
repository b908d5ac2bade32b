using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace corvane.SDF.Runtime;

/// <summary>Where the distance-field images find their field: the sprite's first secondary texture, named "generated_sdf".</summary>
public static class SDFUtil
{
    /// <summary>The name a sprite's distance-field texture must have.</summary>
    public const string SDF_IDENTIFIER = "generated_sdf";
    public const string SDF_SECONDARY_TEX = "_SDFTex";

    static Material? s_defaultMaterial;

    /// <summary>The material both distance-field images draw with unless given one: a soft white glow.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (s_defaultMaterial.IsAlive()) return s_defaultMaterial!;
            s_defaultMaterial = new Material(Shader.DistanceFieldUI) { Name = "Default UI SDF Material" };
            s_defaultMaterial.SetColor("_GlowColor", new Color(1f, 1f, 1f, 0.8f));
            s_defaultMaterial.SetFloat("_GlowSize", 0.3f);
            s_defaultMaterial.SetFloat("_GlowPower", 1.5f);
            return s_defaultMaterial;
        }
    }

    /// <summary>
    /// The distance field of a sprite: its secondary texture at index 0 when that is named "generated_sdf"; none
    /// (with an error) when it has another name, and none when the sprite has no secondary texture.
    /// </summary>
    public static Texture2D? GetSDFTexture(Sprite? sprite)
    {
        // Sprites are never packed into atlases in this engine, so every sprite keeps its own secondary textures.
        if (sprite == null) return null;
        var entry = GetSecondaryTexture(sprite, 0);
        if (entry == null) return null;
        if (!ValidateSDFTexture(entry.Value))
        {
            Log.Error("Invalid SDF texture at index 0, SDF texture should be named generated_sdf and be at 0 index of secondary textures array.", sprite);
            return null;
        }
        return entry.Value.Texture;
    }

    /// <summary>Whether a secondary texture is a distance field by its name.</summary>
    public static bool ValidateSDFTexture(SecondarySpriteTexture texture) => texture.Name == SDF_IDENTIFIER;

    public static SecondarySpriteTexture? GetSecondaryTexture(Sprite sprite, int index) => sprite.GetSecondaryTexture(index);
}
