using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace corvane.SDF.Runtime;

/// <summary>An image that draws, under its picture, a copy of it for a shader that reads a distance field.</summary>
public interface ISDFImage
{
    Texture? GetUsedSDF();
    void SetUsedSDF(Texture? texture);
    bool RenderSDFTexture { get; set; }
    bool RenderOnlySDFTexture { get; set; }
}

/// <summary>The layer both images add: the mesh's triangles again, first, marked by a fourth texture coordinate of 1.</summary>
static class SDFLayer
{
    [ThreadStatic] static List<UIVertex>? s_stream;

    /// <summary>
    /// Puts the marked copy of every triangle before the regular ones (or alone), its positions scaled about the
    /// point −<paramref name="offset"/> by <paramref name="scale"/>.
    /// </summary>
    public static void Add(UIMesh mesh, Vector3 offset, float scale, bool onlySDF)
    {
        var stream = s_stream ??= new List<UIVertex>(64);
        mesh.GetTriangleStream(stream);
        int n = stream.Count;
        for (int i = 0; i < n; i++)
        {
            var v = stream[i];
            if (!onlySDF) stream.Add(v);
            v.Position = (v.Position + offset) * scale - offset;
            v.Uv0.W = 1f;
            stream[i] = v;
        }
        mesh.SetTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>What goes to the canvas as the alpha texture: the field, clamped at its edges, or the black texture.</summary>
    public static Texture AlphaTexture(Texture? field)
    {
        if (field == null) return Texture2D.Black;
        // A field is read up to its border; wrapped around, its far edge would show as a line along the near one.
        field.WrapMode = TextureWrapMode.Clamp;
        return field;
    }
}

/// <summary>
/// A sprite image with a distance-field layer: the field is the sprite's "generated_sdf" secondary texture, bound as
/// the alpha texture; simple and filled images draw the layer enlarged by <see cref="EffectScale"/> about the
/// sprite's pivot, under the picture (sliced images draw no layer).
/// </summary>
public class SDFImage : Image, ISDFImage
{
    /// <summary>How much the layer is enlarged, to match the border the field was generated with (1 to 1.5).</summary>
    [Authored, FormerName("_size")] float _effectScale = 1f;
    [Authored] bool _renderSDFTexture = true;
    [Authored] bool _renderOnlySDFTex;
    Texture? _currentSDF;

    public float EffectScale { get => _effectScale; set => _effectScale = Math.Clamp(value, 1f, 1.5f); }

    /// <summary>The field found at the last material update (none when the sprite has none).</summary>
    public Texture? SDFTexture => _currentSDF;

    public bool RenderSDFTexture { get => _renderSDFTexture; set => _renderSDFTexture = value; }
    public bool RenderOnlySDFTexture { get => _renderOnlySDFTex; set => _renderOnlySDFTex = value; }

    public override Material? DefaultMaterial => SDFUtil.DefaultMaterial;

    public Texture? GetUsedSDF() => _currentSDF;

    public void SetUsedSDF(Texture? texture) =>
        throw new NotSupportedException("Can't set sdfTexture in SDFImage, used sdf is linked directly from sprite and can't be changed externally.");

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        // The authored sprite's field, not an override's: an override is a passing state of the same picture.
        _currentSDF = SDFUtil.GetSDFTexture(Sprite);
        AlphaTexture = SDFLayer.AlphaTexture(_currentSDF);
    }

    protected override bool ModifiesMesh => true;

    protected override void ModifyMesh(UIMesh mesh)
    {
        var sprite = ActiveSprite;
        if (sprite == null || !_renderSDFTexture || Type == ImageType.Sliced) return;
        var r = GetDrawingRect();
        var rectPivot = RectTransform.Pivot;
        var spritePivot = sprite.Size.X > 0 && sprite.Size.Y > 0 ? sprite.Pivot : Vector2.Zero;
        var offset = new Vector3((rectPivot.X - spritePivot.X) * r.Width, (rectPivot.Y - spritePivot.Y) * r.Height, 0);
        SDFLayer.Add(mesh, offset, _effectScale, _renderOnlySDFTex);
    }
}

/// <summary>A raw image with a distance-field layer: the field is an authored texture laid out like the picture.</summary>
public class SDFRawImage : RawImage, ISDFImage
{
    [Authored] Texture? _SDFTexture;
    [Authored] bool _renderSDFTexture = true;
    [Authored] bool _renderOnlySDFTex;

    public Texture? SDFTexture
    {
        get => _SDFTexture;
        set
        {
            if (ReferenceEquals(_SDFTexture, value)) return;
            _SDFTexture = value;
            SetMaterialDirty();
        }
    }

    public bool RenderSDFTexture { get => _renderSDFTexture; set => _renderSDFTexture = value; }
    public bool RenderOnlySDFTexture { get => _renderOnlySDFTex; set => _renderOnlySDFTex = value; }

    public override Material? DefaultMaterial => SDFUtil.DefaultMaterial;

    public Texture? GetUsedSDF() => _SDFTexture;
    public void SetUsedSDF(Texture? texture) => SDFTexture = texture;

    /// <summary>The picture, then the field.</summary>
    public void SetTextures(Texture? texture, Texture? sdfTexture)
    {
        Texture = texture;
        SDFTexture = sdfTexture;
    }

    public (Texture? texture, Texture? sdfTexture) GetTextures() => (Texture, _SDFTexture);

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        AlphaTexture = SDFLayer.AlphaTexture(_SDFTexture);
    }

    protected override bool ModifiesMesh => true;

    protected override void ModifyMesh(UIMesh mesh)
    {
        if (Texture == null || _SDFTexture == null || !_renderSDFTexture) return;
        SDFLayer.Add(mesh, Vector3.Zero, 1f, _renderOnlySDFTex);
    }
}
