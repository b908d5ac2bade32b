/*
 * Plays pooled particles in answer to the Damaged and Died events of a sibling DamagableCharacter,
 * which Init subscribes to. Both handlers check that their effect is enabled, take a particle from
 * its reference, place it and play it. The death effect also keeps a minimum interval between two
 * plays.
 */
using System.Numerics;
using corvane.Core.Runtime;
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Characters;

/// <summary>Particle effects of a character's hits (where each lands) and of its death (over the body, facing the player).</summary>
public class CharacterFeedbacks : CharacterModule
{
    [Authored] Optional<PoolObjectReference<PoolableParticle>> _damageFx = new();
    [Authored] Optional<PoolObjectReference<PoolableParticle>> _powerfulDamageFX = new();
    [Authored] float _powerfulDamageMinInterval = 0.5f;
    [Authored] Vector3 _powerfulFXOffset = new(0f, 1f, 0f);

    DamagableCharacter? _damagableCharacter;
    /// <summary>
    /// The lowest float makes the first death pass the interval test, since the time since the last
    /// play comes out huge.
    /// </summary>
    float _powerfulDamageLastTime = float.MinValue;

    public bool powerfulDamageEnabled => _powerfulDamageFX.Enabled;

    public Optional<PoolObjectReference<PoolableParticle>> DamageFx { get => _damageFx; set => _damageFx = value ?? new(); }
    /// <summary>
    /// A null becomes an empty Optional, so the handlers can read Enabled without a null check.
    /// </summary>
    public Optional<PoolObjectReference<PoolableParticle>> PowerfulDamageFx { get => _powerfulDamageFX; set => _powerfulDamageFX = value ?? new(); }

    protected override void Init()
    {
        if (!TryFindSibling(out _damagableCharacter)) return;
        _damagableCharacter.Damaged += OnDamaged;
        _damagableCharacter.Died += OnDied;
    }

    void OnDamaged(DamageResult result)
    {
        if (!_damageFx.Enabled) return;
        var particle = _damageFx.Value.Get();
        if (particle == null) return;
        particle.Transform.Position = result.Damage.Position;
        particle.ParticleSystem?.Play();
    }

    void OnDied(DamageResult result)
    {
        if (!_powerfulDamageFX.Enabled) return;
        float now = Time.CurrentTime;
        if (now - _powerfulDamageLastTime < _powerfulDamageMinInterval) return;
        // Stamped before a particle is requested, so a request that returns null still uses up the
        // interval.
        _powerfulDamageLastTime = now;
        var particle = _powerfulDamageFX.Value.Get();
        if (particle == null) return;
        particle.Transform.Position = BodyTop() + _powerfulFXOffset;
        var player = Player.Instance.GetValue();
        if (player.IsAlive()) particle.Transform.LookAt(player!.Transform.Position);
        particle.ParticleSystem?.Play();
    }

    /// <summary>
    /// Without a physical body the owner's position serves, and without an owner this module's own.
    /// </summary>
    Vector3 BodyTop() => CharacterBody.TopCentre(Ragdoll, Owner?.Transform ?? Transform);
}
