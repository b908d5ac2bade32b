/*
 * Shows one of three face objects at a time, driven by the events of a sibling DamagableCharacter.
 * Init subscribes and shows the angry face. A successful hit or a connected rope shows the damaged
 * face and restarts a timer, whose callback then picks the dead or the angry one. A fatal hit
 * skips that wait. Every change goes through Show.
 */
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Timer = corvane.Tweening.Runtime.Timer;

namespace Game.Scripts.Runtime.Characters;

/// <summary>The face of a character: angry while it fights, damaged for a moment after a hit or a rope, dead at the end.</summary>
public class CharacterEmotes : CharacterModule
{
    [Authored] SceneObject? _angry;
    [Authored] SceneObject? _dead;
    [Authored] SceneObject? _damaged;
    [Authored] float _damagedEyesLifetime = 1f;

    DamagableCharacter? _damagableCharacter;
    SceneObject? _currentEmote;
    Timer? _damageEmoteTimer;

    public SceneObject? CurrentEmote => _currentEmote;

    public void SetEmotes(SceneObject? angry, SceneObject? damaged, SceneObject? dead)
    {
        _angry = angry;
        _damaged = damaged;
        _dead = dead;
    }

    protected override void Init()
    {
        // Created before the events are subscribed, so the handlers find it. The lifetime is read
        // only here, and each restart begins the count again: at 1 second, hits at 0 and 0.6 keep
        // the damaged face until 1.6.
        _damageEmoteTimer = Timer.Create(_damagedEyesLifetime, OnDamagedTimeOver, null, UpdateType.Update, ignoreTimescale: false);
        if (!_angry.IsAlive() || !_dead.IsAlive() || !_damaged.IsAlive())
            Log.Error($"CharacterEmotes on '{SceneObject.Name}' needs its angry, dead and damaged objects.", this);
        if (TryFindSibling(out _damagableCharacter))
        {
            _damagableCharacter.Damaged += OnDamaged;
            _damagableCharacter.RopeConnected += OnRopeConnected;
        }
        Show(_angry);
    }

    protected override void OnDestroy()
    {
        _damageEmoteTimer?.Stop();
        base.OnDestroy();
    }

    // A rope on a dead character still shows the damaged face for a moment; it then goes back to dead, not angry.
    void OnDamagedTimeOver(Timer timer)
    {
        if (_damagableCharacter != null && _damagableCharacter.Dead) Show(_dead);
        else if (_angry.IsAlive()) Show(_angry);
    }

    void Show(SceneObject? emote)
    {
        // All three go off before the chosen one goes on, so no two faces overlap; missing objects
        // are skipped.
        if (_angry.IsAlive()) _angry!.SetActive(false);
        if (_dead.IsAlive()) _dead!.SetActive(false);
        if (_damaged.IsAlive()) _damaged!.SetActive(false);
        if (emote.IsAlive()) emote!.SetActive(true);
        _currentEmote = emote;
    }

    void OnDamaged(DamageResult result)
    {
        if (!result.Successful) return;
        if (result.CauseOfDeath)
        {
            // The dead face shows at once, so a count left from an earlier hit has nothing more to
            // do.
            _damageEmoteTimer?.Stop();
            Show(_dead);
            return;
        }
        Show(_damaged);
        _damageEmoteTimer?.Restart();
    }

    void OnRopeConnected(ICharacterRope rope, Ragdoll.IBoneComponent bone, ICharacterRopeEnd point)
    {
        Show(_damaged);
        _damageEmoteTimer?.Restart();
    }
}
