/*
 * Binds a rope's renderers to particles and steps the rope's line through texture frames. Init
 * points the particle shapes at the rope's renderer and creates the property block; until then
 * ApplyFrame returns without effect. OnUpdate gathers time and moves the frame on, and OnDestroy
 * takes the block off the line again.
 */
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>
/// A skin's extra for a magnet rope: particles that stream off the rope's mesh, and the rope's line played through
/// a loop of texture frames.
/// </summary>
public sealed class MagnetBehaviour : CustomRopeBehaviour
{
    [Authored] ParticleSystem[] _shapeTargets = [];
    [Authored] Texture[] _animation = [];
    [Authored] float _frameDuration = 0.02f;
    [Authored] string _texName = "_MainTex";

    LineRenderer? _ropeLineRenderer;
    int _currentAnimationFrame;
    MaterialPropertyBlock? _propertyBlock;
    int _texHash;
    float _frameCounter;

    public int CurrentFrame => _currentAnimationFrame;
    public void SetFrames(float duration, params Texture[] frames)
    {
        _frameDuration = duration;
        _animation = frames ?? [];
    }

    protected override void OnCreate() => _texHash = Shader.PropertyToID(_texName);

    protected override void Init()
    {
        var rope = Rope!;
        _ropeLineRenderer = rope.GetComponentInChildren<LineRenderer>(true);
        foreach (var ps in _shapeTargets)
        {
            if (ps == null) continue;
            ps.Shape.ShapeType = ParticleShapeType.MeshRenderer;
            ps.Shape.MeshRenderer = rope.Renderer;
        }
        _propertyBlock = new MaterialPropertyBlock();
        // Starts from the line's present overrides, so applying a frame changes only the texture.
        _ropeLineRenderer?.GetPropertyBlock(_propertyBlock);
        ApplyFrame();
    }

    void ApplyFrame()
    {
        if (_animation.Length == 0 || _propertyBlock == null || _ropeLineRenderer == null) return;
        // The second modulo keeps the index in range even if the counter wraps to negative: with 3
        // frames, 7 gives 1 and -1 gives 2.
        int index = ((_currentAnimationFrame % _animation.Length) + _animation.Length) % _animation.Length;
        _propertyBlock.SetTexture(_texHash, _animation[index]);
        _ropeLineRenderer.SetPropertyBlock(_propertyBlock);
    }

    protected override void OnUpdate()
    {
        _frameCounter += Time.DeltaTime;
        // At a duration of 0.02 and updates of 0.015, the second update reaches 0.03 and advances;
        // the spare 0.01 is dropped.
        if (_frameCounter < _frameDuration) return;
        // One frame per rendered frame at most, however long the frame took.
        _frameCounter = 0f;
        _currentAnimationFrame++;
        ApplyFrame();
    }

    protected override void OnDestroy()
    {
        if (_ropeLineRenderer.IsAlive()) _ropeLineRenderer!.SetPropertyBlock(null);
    }
}
