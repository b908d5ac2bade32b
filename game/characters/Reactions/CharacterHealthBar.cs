/*
 * Keeps a health bar at the top of the body and drives its opacity from the time since health last
 * changed. UpdateBar sets the fill and stamps that time; OnUpdate moves the bar and eases its
 * alpha towards 1 while the stamp is recent, towards 0 later. Without a sibling DamagableCharacter
 * nothing is subscribed and OnUpdate does nothing.
 */
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// A health bar over the body: hidden at first, it fades in after every change of health and fades out once a
/// while passed without one. It goes away at death.
/// </summary>
public class CharacterHealthBar : CharacterModule
{
    [Authored] ProgressBarApplicator? _progressBarApplicator;
    [Authored] CanvasGroup? _canvasGroup;
    [Authored] float _aliveTime = 2f;
    [Authored] float _floatFadeSpeed = 3f;

    DamagableCharacter? _damagableCharacter;
    float _lastInteractionTime = float.MinValue;

    public ProgressBarApplicator? ProgressBar { get => _progressBarApplicator; set => _progressBarApplicator = value; }
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    protected override void Init()
    {
        if (!TryFindSibling(out _damagableCharacter)) return;
        _damagableCharacter.Health.ValueChanged += OnHealthChanged;
        UpdateBar();
        _damagableCharacter.Died += OnDied;
        if (_canvasGroup.IsAlive()) _canvasGroup!.Alpha = 0f;
        // UpdateBar has just stamped the current time to set the first fill. Putting the stamp
        // back keeps that from counting as a change, so the bar stays hidden.
        _lastInteractionTime = float.MinValue;
    }

    protected override void OnDestroy()
    {
        if (_damagableCharacter.IsAlive()) _damagableCharacter!.Health.ValueChanged -= OnHealthChanged;
        base.OnDestroy();
    }

    void OnHealthChanged(float oldValue, float newValue) => UpdateBar();

    void OnDied(DamageResult result) => SceneObject.SetActive(false);

    void UpdateBar()
    {
        _lastInteractionTime = Time.CurrentTime;
        if (_progressBarApplicator.IsAlive() && _damagableCharacter != null)
            _progressBarApplicator!.SetProgress(_damagableCharacter.HealthNormalized, false);
    }

    protected override void OnUpdate()
    {
        if (_damagableCharacter == null) return;
        Transform.Position = CharacterBody.TopCentre(Ragdoll, Owner!.Transform);
        if (!_canvasGroup.IsAlive()) return;
        float target = Time.CurrentTime - _lastInteractionTime > _aliveTime ? 0f : 1f;
        float alpha = _canvasGroup!.Alpha;
        // Covers a share of the remaining gap each frame: at speed 3 and a 0.02 second frame the
        // share is 0.06, so alpha goes 0, 0.06, 0.1164. The clamp keeps a long frame from
        // overshooting the target.
        _canvasGroup.Alpha = alpha + (target - alpha) * Math.Clamp(Time.DeltaTime * _floatFadeSpeed, 0f, 1f);
    }
}
