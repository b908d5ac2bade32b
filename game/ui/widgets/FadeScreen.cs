using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Integrations;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// A full-screen cover over level loads: it covers before a level scene loads and uncovers once it has loaded.
/// Both looks are applied at once (the runners' end states), never animated.
/// </summary>
public class FadeScreen : Behaviour
{
    [Authored] TweenRunnerBase? _fadeIn;
    [Authored] TweenRunnerBase? _fadeOut;
    ITweenHandle? _handle;
    // The level workflow subscribed to: a new host replaces it, and the old one must be the one left.
    WorldGraphManager.SceneWorkflow? _workflow;

    public TweenRunnerBase? FadeIn { get => _fadeIn; set => _fadeIn = value; }
    public TweenRunnerBase? FadeOut { get => _fadeOut; set => _fadeOut = value; }

    /// <summary>Covers the screen at once.</summary>
    public void Show() => Apply(_fadeIn);

    /// <summary>Uncovers the screen at once.</summary>
    public void Hide() => Apply(_fadeOut);

    protected override void OnEnable()
    {
        _workflow = WorldGraphManager.Level;
        _workflow.BeforeLoad += OnBeforeLevelLoad;
        _workflow.AfterLoad += OnAfterLevelLoad;
        // Covered until a level has loaded. One enabled while a level is already shown would otherwise cover it
        // for good: the load it waits for has passed.
        if (_workflow.Loaded) Hide();
        else Show();
    }

    protected override void OnDisable()
    {
        if (_workflow == null) return;
        _workflow.BeforeLoad -= OnBeforeLevelLoad;
        _workflow.AfterLoad -= OnAfterLevelLoad;
        _workflow = null;
    }

    void OnBeforeLevelLoad(WorldGraphManager manager, SceneHandle handle) => Show();

    void OnAfterLevelLoad(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => Hide();

    protected void Apply(TweenRunnerBase? runner)
    {
        if (!runner.IsAlive()) return;
        runner!.ConstructTweenAndComplete(ref _handle, true);
    }
}

/// <summary>
/// A fade screen that also covers while an interstitial advertisement runs: the ads manager's interstitial state
/// is true when one was requested and false when it closed or failed.
/// </summary>
public class AdFadeScreen : FadeScreen
{
    AdsManager? _ads;

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    // The ads manager publishes itself when it is created, which may come after this screen in the same scene.
    protected override void OnStart() => Subscribe();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_ads.IsAlive()) _ads!.onChangedInterState -= OnInterstitialStateChanged;
        _ads = null;
    }

    void Subscribe()
    {
        if (_ads != null || AdsManager.Instance is not { } ads) return;
        _ads = ads;
        ads.onChangedInterState += OnInterstitialStateChanged;
    }

    public void OnInterstitialStateChanged(bool requested)
    {
        if (requested) Show();
        else Hide();
    }
}
