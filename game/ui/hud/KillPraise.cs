/*
 * Listens to the class-wide damage event while enabled and restarts one particle effect for a kill
 * that is critical or follows another closely.
 */
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// Plays the praise effect ("Nice!", "Cool!") on a headshot and on a kill that follows the previous one within the
/// combo window.
/// </summary>
public sealed class KillPraise : Behaviour
{
    [Authored] ParticleSystem? _fx;
    [Authored] float _comboWindow = 1.5f;
    [Authored] bool _praiseHeadshots = true;
    /// <summary>
    /// The lowest float makes the first kill's gap enormous, so it cannot count as a combo.
    /// </summary>
    float _lastKillTime = float.MinValue;

    public ParticleSystem? Fx { get => _fx; set => _fx = value; }
    public float ComboWindow { get => _comboWindow; set => _comboWindow = value; }
    public int PlayCount { get; private set; }

    protected override void OnEnable() => DamagableCharacter.sDamaged += OnDamaged;
    protected override void OnDisable() => DamagableCharacter.sDamaged -= OnDamaged;

    void OnDamaged(DamageResult result)
    {
        if (!result.Successful || !result.CauseOfDeath) return;
        float now = Time.CurrentTime;
        // Measured before the time is overwritten. Every kill, praised or not, restarts the
        // window: with 1.5, kills at 10, 11 and 12 make the last two combos.
        bool combo = now - _lastKillTime <= _comboWindow;
        _lastKillTime = now;
        if (combo || (_praiseHeadshots && result.Damage.IsCritical)) Play();
    }

    public void Play()
    {
        if (!_fx.IsAlive()) return;
        PlayCount++;
        // Clears particles still in flight, so a quick second praise replaces the first.
        _fx!.Stop(ParticleStopBehavior.StopEmittingAndClear);
        _fx.Play();
    }
}
