using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>A small piece of rope that props and characters keep where a rope held them, drawn in its skin's material.</summary>
public sealed class StaticRopeMesh : Behaviour
{
    [Authored] Renderer? _renderer = null;

    public Renderer? Renderer => _renderer.IsAlive() ? _renderer : _renderer = GetComponentInChildren<Renderer>(true);

    public void ApplySkin(RopeSkin? skin)
    {
        if (skin == null) return;
        var r = Renderer;
        if (r != null) r.SharedMaterial = skin.StaticMeshesMaterial;
    }

    public void ApplySkin(Rope rope) => ApplySkin(rope.CurrentSkin);
}
