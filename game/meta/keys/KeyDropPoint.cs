using System.Numerics;
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.Keys;

/// <summary>
/// Where a key may drop (a robot that carries one, a cage): a roll against the drop rate, then a splash, particles
/// flying to the key counter and one more key for the level. The key-drop feature's remote string can switch it off.
/// </summary>
public sealed class KeyDropPoint : Behaviour
{
    [Authored] ValueProvider<float> _dropRate = new(1f);
    [Authored] ParticlesTargetFollow? _particleFollow;
    [Authored] Property<int> _levelKeys = new();
    [Authored] ParticleSystem? _splashFX = null;
    [Authored] Property<string> _rawParams = new();

    public AdFeatureParams Params { get; } = new();

    public ValueProvider<float> DropRate { get => _dropRate; set => _dropRate = value; }
    public Property<int> LevelKeys { get => _levelKeys; set => _levelKeys = value ?? new(); }
    public Property<string> RawParams { get => _rawParams; set => _rawParams = value ?? new(); }
    public ParticleSystem? SplashFX { get => _splashFX; set => _splashFX = value; }
    public ParticlesTargetFollow? ParticleFollow { get => _particleFollow; set => _particleFollow = value; }

    /// <summary>Tries a drop at the point's own position.</summary>
    public bool TryDrop() => TryDrop(Transform.Position);

    /// <summary>Rolls for a key at <paramref name="atPosition"/>; true when one dropped.</summary>
    public bool TryDrop(Vector3 atPosition)
    {
        // Read at every try, so a remote change applies at once; a string that parses nowhere means the feature is off.
        if (!RemoteParams.TryParse(Params, _rawParams, this)) return false;
        if (Params.StartLevel < 0) return false;
        if (_particleFollow.IsAlive()) _particleFollow!.Transform.Position = atPosition;
        if (EngineRandom.Value < _dropRate.Value)
        {
            Drop();
            return true;
        }
        return false;
    }

    /// <summary>Drops a key, whatever the rate: splash, particles, one more level key (no cap during a level).</summary>
    public void Drop()
    {
        if (_splashFX.IsAlive()) _splashFX!.Play();
        if (_particleFollow.IsAlive()) _particleFollow!.Play();
        if (_levelKeys.HasReference) _levelKeys.Value += 1;
    }
}
