using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// A decline button that fades in each time it is enabled, in real time (also while game time stands still), and
/// can be clicked only once fully shown. Its object carries a canvas group and a button; screens add their decline
/// actions to <see cref="Button"/>'s click event.
/// </summary>
public sealed class NoThanksButton : Behaviour
{
    [Authored] ValueProvider<float> _noThanksAppearTime = new(3f);
    [Authored] AnimationCurve _alphaCurve = new();
    Button? _button;
    TweenHandle _alphaTween = TweenHandle.Empty;
    CanvasGroup? _canvasGroup;

    /// <summary>The button on this object, looked up on first use.</summary>
    public Button? Button => _button.IsAlive() ? _button : _button = GetComponent<Button>();

    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>Seconds until the button is fully shown and usable.</summary>
    public float AppearTime => _noThanksAppearTime.Value;

    protected override void OnCreate()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup == null) Log.Error($"NoThanksButton on '{SceneObject.Name}' needs a canvas group on its object to fade in.", this);
    }

    protected override void OnEnable()
    {
        var group = _canvasGroup;
        if (!group.IsAlive()) return;
        group!.Alpha = 0f;
        group.Interactable = false;
        float from = group.Alpha;
        var curve = _alphaCurve;
        _alphaTween.StopIfAlive(false);
        _alphaTween = Tween.Create(MathF.Max(0f, AppearTime))
            .SetIgnoreTimescale(true)
            .AddOnUpdate((float progress) =>
            {
                if (!group.IsAlive()) return;
                float t = curve == null || curve.Length == 0 ? progress : curve.Evaluate(progress);
                group.Alpha = from + (1f - from) * t;
            })
            .AddOnComplete(() =>
            {
                if (!group.IsAlive()) return;
                group.Interactable = true;
                group.Alpha = 1f;
            });
        _alphaTween.Push(UpdateType.Update);
    }

    // The button stays unusable until the next fade completes.
    protected override void OnDisable() => _alphaTween.StopIfAlive(false);
}
