using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace corvane.Core.Runtime;

public static class GraphicExt
{
    static Sprite? _emptyTexture;

    /// <summary>A cached fully transparent 100 × 100 sprite (made again if it was destroyed).</summary>
    public static Sprite TransparentTexture
    {
        get
        {
            if (!_emptyTexture.IsAlive())
            {
                var texture = new Texture2D(100, 100) { Name = "transparent" };
                texture.Enable();
                // The rectangle covers the texture itself: one lying outside it would sample nothing valid.
                _emptyTexture = Sprite.Create(texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
            }
            return _emptyTexture!;
        }
    }

    /// <summary>Shows nothing while keeping the image in place.</summary>
    public static void SetEmptyTexture(this Image image) => image.Sprite = TransparentTexture;

    /// <summary>Shows nothing while keeping the sprite renderer in place.</summary>
    public static void SetEmptyTexture(this SpriteRenderer renderer) => renderer.Sprite = TransparentTexture;
}
