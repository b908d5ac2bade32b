/*
 * Checks how colour and other properties reach a draw: from a material shared by several
 * renderers, from a renderer's own copy, or from a property block laid over the material. The
 * first two tests change one of these, step the host and compare the colour recorded for each
 * object; the recorder holds only the latest frame. The last test works on materials and shaders
 * alone and needs no host.
 */
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Shared_write_recolours_every_renderer_and_an_own_copy_only_its_renderer()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var shared = new Material(Shader.Lit) { Name = "Shared", Color = new Color(1, 0, 0) };
        var a = SceneKit.AddPrimitive(PrimitiveType.Cube, "A", new Vector3(-1, 0, 0), shared);
        var b = SceneKit.AddPrimitive(PrimitiveType.Cube, "B", new Vector3(1, 0, 0), shared);
        var c = SceneKit.AddPrimitive(PrimitiveType.Sphere, "C", new Vector3(0, 1, 0), shared);
        SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);

        shared.Color = new Color(0, 1, 0);
        t.Step();
        // One camera and three objects, so each object is drawn once.
        Assert.Equal(3, rec.Draws.Count);
        Assert.All(rec.Draws, d => Assert.Equal(new Color(0, 1, 0), d.Color));

        // Reading Material is itself a change: it detaches B from the shared material. The copy is
        // taken before the shared colour turns yellow, so that later write must not reach B.
        var own = b.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, b.Material);                  // made once, on first access
        own.Color = new Color(0, 0, 1);
        shared.Color = new Color(1, 1, 0);
        t.Step();
        Color ColourOf(string name) => rec.Draws.Single(d => d.Object == name).Color;
        Assert.Equal(new Color(1, 1, 0), ColourOf("A"));
        Assert.Equal(new Color(0, 0, 1), ColourOf("B"));
        Assert.Equal(new Color(1, 1, 0), ColourOf("C"));
        // A and C were never asked for an own material and so still point to the shared one.
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, c.SharedMaterial);
    }

    [Fact]
    public void Property_block_overrides_one_renderer_without_touching_the_material()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var shared = new Material(Shader.Lit) { Name = "Shared", Color = new Color(1, 1, 1) };
        var a = SceneKit.AddPrimitive(PrimitiveType.Cube, "A", new Vector3(-1, 0, 0), shared);
        SceneKit.AddPrimitive(PrimitiveType.Cube, "B", new Vector3(1, 0, 0), shared);
        SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 0, 0));
        block.SetFloat("_Glow", 2f);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", new Color(0, 0, 1));   // the renderer keeps its own copy
        t.Step();
        Assert.Equal(new Color(1, 0, 0), rec.Draws.Single(d => d.Object == "A").Color);
        Assert.Equal(new Color(1, 1, 1), rec.Draws.Single(d => d.Object == "B").Color);
        Assert.Equal(new Color(1, 1, 1), shared.Color);

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(2f, read.GetFloat("_Glow"));
        // Null removes the override. The block read next still holds the earlier values, so
        // GetPropertyBlock must replace its contents and not merge into them for it to end up
        // empty.
        a.SetPropertyBlock(null);
        a.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        t.Step();
        Assert.Equal(new Color(1, 1, 1), rec.Draws.Single(d => d.Object == "A").Color);
    }

    [Fact]
    public void Named_properties_and_shaders_by_name()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.Find("Unlit")!) { MainTexture = tex };
        m.SetFloat("_Cutoff", 0.5f);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        // MainTexture and the _MainTex property are two ways to the same slot.
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        // The colour was never set here, so a new material has to bring this property with it.
        Assert.True(m.HasProperty("_Color"));
        Assert.False(m.HasProperty("_Nothing"));
        // A copy takes the values but shares no storage: writing 0.9 to it leaves 0.5 in the
        // source.
        var copy = new Material(m);
        copy.SetFloat("_Cutoff", 0.9f);
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        Assert.Same(Shader.Transparent, Shader.Find("Transparent"));
        Assert.True(new Material(Shader.Transparent).IsTransparent);
        // An unknown name gives null, not a substitute shader, so callers must check the result.
        Assert.Null(Shader.Find("NoSuchShader"));
    }
}
