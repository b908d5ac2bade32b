using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Keys;

/// <summary>One key icon of a counter: its filled look shows while the key is there.</summary>
public sealed class KeyLabelElement : Behaviour
{
    [Authored] Image? _activeImage;

    public Image? ActiveImage { get => _activeImage; set => _activeImage = value; }
    public bool Filled => _activeImage.IsAlive() && _activeImage!.SceneObject.ActiveSelf;

    public void SetFilled(bool isFilled)
    {
        if (_activeImage.IsAlive()) _activeImage!.SceneObject.SetActive(isFilled);
    }
}

/// <summary>
/// The key counter: one icon per key child, filled for the player's keys plus the level's; it shows after every
/// change and fades out a while later unless always visible.
/// </summary>
public sealed class KeysLabel : DataModelApplicator
{
    [Authored, ModelConstraint("CurrentDataModel")] Property<int> _allKeys = new();
    [Authored, ModelConstraint("CurrentDataModel")] Property<int> _levelKeys = new();
    [Authored] bool _alwaysVisible;
    [Authored] float _aliveTime = 2f;
    [Authored] float _fadeSpeed = 3f;
    [Authored] bool _showAtStart;

    CanvasGroup? _canvasGroup;
    readonly List<KeyLabelElement> _keys = new();
    float _lastInteractionTime = float.MinValue;
    bool _initialized;
    bool _subscribed;

    public Property<int> AllKeys { get => _allKeys; set => _allKeys = value ?? new(); }
    public Property<int> LevelKeys { get => _levelKeys; set => _levelKeys = value ?? new(); }
    public bool AlwaysVisible { get => _alwaysVisible; set => _alwaysVisible = value; }
    public bool ShowAtStart { get => _showAtStart; set => _showAtStart = value; }
    public float AliveTime { get => _aliveTime; set => _aliveTime = value; }

    public IReadOnlyList<KeyLabelElement> Keys
    {
        get
        {
            EnsureInitialized();
            return _keys;
        }
    }

    public float Alpha => _canvasGroup.IsAlive() ? _canvasGroup!.Alpha : 1f;

    protected override void OnCreate() => EnsureInitialized();

    void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        _keys.Clear();
        // The active key icons below the counter, in hierarchy order.
        foreach (var element in SceneObject.GetComponentsInChildren<KeyLabelElement>(false))
            _keys.Add(element);
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    public override IEnumerable<DataModel.IMemberReference> GetUsedMembers()
    {
        if (_allKeys.HasReference) yield return _allKeys.GetReference();
        if (_levelKeys.HasReference) yield return _levelKeys.GetReference();
    }

    public override void BeforeModelBinded() => Unsubscribe();

    public override void AfterModelBinded()
    {
        Subscribe();
        UpdateState();
        if (!_showAtStart)
        {
            _lastInteractionTime = float.MinValue;
            if (_canvasGroup.IsAlive()) _canvasGroup!.Alpha = 0f;
        }
    }

    // Without a binder above it, the counter binds its references as they are.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!HasBinder) AfterModelBinded();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!HasBinder) Unsubscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        if (_allKeys.HasReference) _allKeys.VoidValueChanged += UpdateState;
        if (_levelKeys.HasReference) _levelKeys.VoidValueChanged += UpdateState;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_allKeys.HasReference) _allKeys.VoidValueChanged -= UpdateState;
        if (_levelKeys.HasReference) _levelKeys.VoidValueChanged -= UpdateState;
    }

    public void UpdateState()
    {
        if (_allKeys.HasReference && _levelKeys.HasReference)
            SetKeysCount(_allKeys.Value + _levelKeys.Value, true);
    }

    /// <summary>
    /// Fills the first <paramref name="count"/> icons; the others show empty when their background is kept, else
    /// hide. The counter then shows for its alive time.
    /// </summary>
    public void SetKeysCount(int count, bool keepUnactiveKeysBackground)
    {
        EnsureInitialized();
        for (int i = 0; i < _keys.Count; i++)
        {
            _keys[i].SetFilled(i < count);
            _keys[i].SceneObject.SetActive(i < count || keepUnactiveKeysBackground);
        }
        _lastInteractionTime = Time.CurrentTime;
    }

    protected override void OnUpdate()
    {
        if (!_canvasGroup.IsAlive()) return;
        float target = Time.CurrentTime - _lastInteractionTime > _aliveTime ? 0f : 1f;
        float alpha = _canvasGroup!.Alpha;
        _canvasGroup.Alpha = alpha + (target - alpha) * Math.Clamp(Time.UnscaledDeltaTime * _fadeSpeed, 0f, 1f);
        if (_alwaysVisible) _lastInteractionTime = Time.CurrentTime;
    }
}
