/*
 * Checks the draw list that SDF images produce: a distance-field layer first, then the picture
 * over it. SdfRig sets up a screen, a canvas and two textures; a test adds a graphic, sets its
 * properties and calls Draw, which steps the host and rebuilds the UI before the quads are copied
 * out. Layer entries are told from picture entries by UvW.X being 1 or 0, and the field is
 * recognised as the AlphaTexture. The last class boots the demo scene and looks for the same marks
 * there.
 */
using corvane.SDF.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace corvane.Tests.Sdf;

/// <summary>A 1000 × 1000 screen with one canvas; images are 100 × 100 with their rect pivot at the centre of the screen.</summary>
sealed class SdfRig : IDisposable
{
    public readonly FrameworkTestHost Test = new();
    public readonly UISystem UI;
    public readonly Canvas Canvas;
    public readonly Texture2D Picture = new(32, 32) { Name = "icon" };
    public readonly Texture2D Field = new(32, 32) { Name = "icon-sdf" };

    public SdfRig()
    {
        Screen.SetSize(1000, 1000);
        UI = UISystem.Ensure();
        var o = new SceneObject("Canvas");
        o.AddComponent<RectTransform>();
        Canvas = o.AddComponent<Canvas>();
    }

    /// <summary>
    /// The type name is written in full because inside this class the plain name Sprite in an
    /// expression means this method. The field is the first secondary texture, and the default
    /// border is zero.
    /// </summary>
    public Sprite Sprite(Vector2 pivot, string fieldName = SDFUtil.SDF_IDENTIFIER, Vector4 border = default) =>
        Tetherfall.Engine.Rendering.Sprite.Create(Picture, new Rect(0, 0, 32, 32), pivot, 100, border, new SecondarySpriteTexture(fieldName, Field));

    /// <summary>
    /// The anchors sit at the canvas's lower-left corner, so the position (500, 500) is where the
    /// rect pivot lands, whichever pivot is passed. With pivot (0, 0) the image covers 500 to 600
    /// on both axes, counted from the bottom left.
    /// </summary>
    public T Add<T>(Vector2 rectPivot) where T : Graphic, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = rectPivot;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(500, 500);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The step comes before the build so that property changes made since the last call are in the
    /// result. The array is a copy, so a test can compare two draws.
    /// </summary>
    public UIQuad[] Draw()
    {
        Test.Host.Step(1);
        UI.Build();
        return UI.DrawList.Quads.ToArray();
    }

    /// <summary>Triangles of the field layer and of the picture, in draw order.</summary>
    public static (int sdf, int regular) Layers(UIQuad[] quads) => (quads.Count(q => q.UvW.X == 1), quads.Count(q => q.UvW.X == 0));

    /// <summary>
    /// Smallest rectangle around the corners of the quads. At least one quad is needed, because Min
    /// and Max throw on an empty sequence.
    /// </summary>
    public static Rect Bounds(IEnumerable<UIQuad> quads)
    {
        var ps = quads.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }).ToArray();
        return Rect.FromMinMax(ps.Min(p => p.X), ps.Min(p => p.Y), ps.Max(p => p.X), ps.Max(p => p.Y));
    }

    public void Dispose() => Test.Dispose();
}

public class SDFImageTests
{
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 1f)]
    [InlineData(ImageType.Sliced, FillMethod.Horizontal, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.3f)]
    [InlineData(ImageType.Filled, FillMethod.Radial90, 0.8f)]
    public void Simple_and_filled_images_get_a_field_layer_of_every_triangle_first_and_sliced_images_none(ImageType type, FillMethod fill, float amount)
    {
        using var rig = new SdfRig();
        var sprite = rig.Sprite(new Vector2(0.5f, 0.5f), border: new Vector4(8, 8, 8, 8));
        var plain = rig.Add<Image>(new Vector2(0.5f, 0.5f));
        plain.Sprite = sprite;
        plain.Type = type;
        plain.FillMethod = fill;
        plain.FillAmount = amount;
        int plainCount = rig.Draw().Length; // the picture alone, as an ordinary image draws it
        // Switched off so that the second draw holds only the SDF image's quads.
        plain.Enabled = false;
        var sdf = rig.Add<SDFImage>(new Vector2(0.5f, 0.5f));
        sdf.Sprite = sprite;
        sdf.Type = type;
        sdf.FillMethod = fill;
        sdf.FillAmount = amount;
        var quads = rig.Draw();
        var (layer, regular) = SdfRig.Layers(quads);
        // The SDF image emits one entry per triangle, while an ordinary image emits one per quad
        // except in radial fills. A simple image thus goes from 1 entry to 2, and a radial fill
        // keeps its count. The whole "or" is the condition of the choice.
        int triangles = fill == FillMethod.Horizontal || type != ImageType.Filled ? plainCount * 2 : plainCount; // radial fills draw triangles
        Assert.Equal(triangles, regular);
        Assert.Equal(type == ImageType.Sliced ? 0 : triangles, layer);
        Assert.True(quads.Take(layer).All(q => q.UvW == Vector4.One), "the layer comes first, every corner marked");
        Assert.All(quads, q => Assert.Same(rig.Field, q.AlphaTexture)); // bound even where no layer is drawn
        Assert.All(quads, q => Assert.Same(SDFUtil.DefaultMaterial, q.Material));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 425, 425, 575, 575)] // pivots agree: 1.5 times as large about the centre
    [InlineData(0.5f, 0.5f, 0f, 0f, 450, 400, 600, 550)]     // about the sprite's pivot (its lower-left corner)
    [InlineData(0f, 0f, 0f, 0f, 500, 350, 650, 500)]
    public void The_layer_is_scaled_by_the_effect_scale_about_the_sprite_pivot_under_the_picture(
        float rectX, float rectY, float spriteX, float spriteY, float x0, float y0, float x1, float y1)
    {
        using var rig = new SdfRig();
        var img = rig.Add<SDFImage>(new Vector2(rectX, rectY));
        img.Sprite = rig.Sprite(new Vector2(spriteX, spriteY));
        img.EffectScale = 1.5f;
        var quads = rig.Draw();
        Assert.Equal((2, 2), SdfRig.Layers(quads));
        var layer = SdfRig.Bounds(quads.Take(2));
        Assert.Equal(Rect.FromMinMax(x0, y0, x1, y1), layer); // screen pixels, top-left origin
        // The picture keeps its 100 × 100 size; the effect scale touches the layer only.
        var picture = SdfRig.Bounds(quads.Skip(2));
        Assert.Equal(100, picture.Width);
        Assert.Equal(100, picture.Height);
    }

    [Fact]
    public void The_field_alone_is_drawn_when_asked_and_nothing_extra_when_the_layer_is_off()
    {
        using var rig = new SdfRig();
        var img = rig.Add<SDFImage>(new Vector2(0.5f, 0.5f));
        img.Sprite = rig.Sprite(new Vector2(0.5f, 0.5f));
        img.RenderOnlySDFTexture = true;
        Assert.Equal((2, 0), SdfRig.Layers(rig.Draw()));
        img.RenderOnlySDFTexture = false;
        img.RenderSDFTexture = false;
        Assert.Equal((0, 2), SdfRig.Layers(rig.Draw()));
        // With the layer switched on again, the missing sprite is the one reason left for it not
        // to be drawn.
        img.Sprite = null;
        img.RenderSDFTexture = true;
        var quads = rig.Draw();
        Assert.Equal((0, 2), SdfRig.Layers(quads)); // a plain colour: no sprite, no layer
        Assert.All(quads, q => Assert.Same(Texture2D.Black, q.AlphaTexture));
    }

    [Fact]
    public void A_misnamed_field_is_reported_once_and_the_black_texture_stands_in()
    {
        using var rig = new SdfRig();
        var img = rig.Add<SDFImage>(new Vector2(0.5f, 0.5f));
        img.Sprite = rig.Sprite(new Vector2(0.5f, 0.5f), fieldName: "_NormalMap");
        var quads = rig.Draw();
        // A second draw with the same sprite, so that the single log entry below shows the error
        // is not repeated for each draw.
        rig.Draw();
        Assert.Single(rig.Test.Logs, l => l.severity == LogSeverity.Error
            && l.text == "Invalid SDF texture at index 0, SDF texture should be named generated_sdf and be at 0 index of secondary textures array.");
        Assert.Null(img.GetUsedSDF());
        Assert.All(quads, q => Assert.Same(Texture2D.Black, q.AlphaTexture));

        // The override sprite is drawn, the authored sprite's field is used.
        img.OverrideSprite = rig.Sprite(new Vector2(0.5f, 0.5f));
        rig.Draw();
        Assert.Null(img.GetUsedSDF());
        img.Sprite = img.OverrideSprite;
        rig.Draw();
        // The same sprite that gave no field as an override gives one as the authored sprite.
        Assert.Same(rig.Field, img.GetUsedSDF());
    }

    [Fact]
    public void An_image_takes_its_field_from_its_sprite_only()
    {
        using var rig = new SdfRig();
        ISDFImage img = rig.Add<SDFImage>(new Vector2(0.5f, 0.5f));
        var e = Assert.Throws<NotSupportedException>(() => img.SetUsedSDF(rig.Field));
        Assert.Equal("Can't set sdfTexture in SDFImage, used sdf is linked directly from sprite and can't be changed externally.", e.Message);
        Assert.Equal("Default UI SDF Material", SDFUtil.DefaultMaterial.Name);
        Assert.Same(Shader.DistanceFieldUI, SDFUtil.DefaultMaterial.Shader);
    }

    [Fact]
    public void A_raw_image_draws_its_layer_unscaled_once_both_textures_are_set()
    {
        using var rig = new SdfRig();
        var raw = rig.Add<SDFRawImage>(new Vector2(0.5f, 0.5f));
        raw.Texture = rig.Picture;
        // With only the picture set there is no layer, and the black texture fills the alpha slot.
        var quads = rig.Draw();
        Assert.Equal((0, 2), SdfRig.Layers(quads));
        Assert.All(quads, q => Assert.Same(Texture2D.Black, q.AlphaTexture));

        raw.SetTextures(rig.Picture, rig.Field);
        Assert.Equal((rig.Picture, rig.Field), ((Texture2D)raw.GetTextures().texture!, (Texture2D)raw.GetTextures().sdfTexture!));
        quads = rig.Draw();
        Assert.Equal((2, 2), SdfRig.Layers(quads));
        // Equal bounds show that the layer has the picture's size, with no effect scale applied.
        Assert.Equal(SdfRig.Bounds(quads.Take(2)), SdfRig.Bounds(quads.Skip(2)));
        Assert.All(quads, q => Assert.Same(rig.Field, q.AlphaTexture));

        raw.RenderOnlySDFTexture = true;
        Assert.Equal((2, 0), SdfRig.Layers(rig.Draw()));
        ((ISDFImage)raw).SetUsedSDF(null);
        // RenderOnlySDFTexture is still true, but without a field there is no layer to show, so
        // the picture is drawn instead of nothing.
        Assert.Equal((0, 2), SdfRig.Layers(rig.Draw()));
    }
}

/// <summary>The distance-field demo, booted from content/ the way the app boots it.</summary>
public class SDFDemoSceneTests
{
    [Fact]
    public void The_demo_draws_every_icon_over_its_field_and_its_world_sprite()
    {
        var dir = Directory.CreateTempSubdirectory("tf-sdf-demo-").FullName;
        var logs = new List<(string text, LogSeverity severity)>();
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data directory.
            using var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 1234, LogToConsole = false });
            Log.MessageReceived += (t, _, s) => logs.Add((t, s));
            TextureImporter.Register();
            Screen.SetSize(540, 960);
            // Attached before the boot and the steps, since the world sprite is looked for among
            // the draws it records.
            var recorder = HeadlessRenderer.Attach();
            var ui = UISystem.Ensure();
            host.Boot("demos/sdf.scene.json");
            host.Step(2);
            Assert.DoesNotContain(logs, l => l.severity is LogSeverity.Error or LogSeverity.Exception);

            var images = SceneObject.Find("Screen Canvas")!.GetComponentsInChildren<ISDFImage>(true);
            Assert.Equal(8, images.Length);
            foreach (var image in images) Assert.NotNull(image.GetUsedSDF());
            var quads = ui.DrawList.Quads.ToArray();
            // Images may share a field, so the set tests a shared one once. The quads are then
            // matched by texture, which shows that a field is drawn but not which image drew it.
            var fields = images.Select(i => i.GetUsedSDF()).ToHashSet();
            foreach (var field in fields)
            {
                var layer = quads.Where(q => ReferenceEquals(q.AlphaTexture, field) && q.UvW.X == 1).ToArray();
                Assert.NotEmpty(layer); // every field shows as a layer somewhere
            }
            var star = SceneObject.Find("Screen Canvas")!.Transform.Find("Star")!.SceneObject.GetComponent<SDFImage>()!;
            Assert.Equal(1.5f, star.EffectScale);
            Assert.Contains(recorder.Draws, d => d.Renderer is SpriteRenderer);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
