using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>One point of the level bar: its own image, and an extra icon a processor may put over it.</summary>
public sealed class PointBarPoint : Behaviour
{
    [Authored] Image? _image;
    [Authored] Image? _additionalIcon;

    public Image? Image => _image.IsAlive() ? _image : _image = GetComponent<Image>();
    public Image? AdditionalIcon { get => _additionalIcon; set => _additionalIcon = value; }

    public Color Color => Image?.Color ?? default;
    public bool HasAdditionalIcon => _additionalIcon.IsAlive() && _additionalIcon!.SceneObject.ActiveSelf;

    public void SetColor(Color color)
    {
        if (Image is { } image) image.Color = color;
    }

    /// <summary>Puts the sprite on the extra icon and shows it; none hides it.</summary>
    public void SetAdditionalIcon(Sprite? sprite)
    {
        if (!_additionalIcon.IsAlive()) return;
        _additionalIcon!.Sprite = sprite;
        _additionalIcon.SceneObject.SetActive(sprite != null);
    }
}

/// <summary>Decorates single points of a <see cref="PointedBar"/>; the bar calls it on every redraw.</summary>
[Serializable]
public abstract class PointedBarProcessor
{
    public abstract void Subscribe(Action onProcessorUpdate);
    public abstract void Unsubscribe();

    /// <summary>Decorates one point; <paramref name="value"/> is the bar's progress value and <paramref name="maxValue"/> the number of points.</summary>
    public abstract void Process(PointBarPoint point, int index, int value, int maxValue);

    /// <summary>Takes this processor's decoration off the point.</summary>
    public abstract void Reset(PointBarPoint point);
}

/// <summary>
/// The level bar: one point per level of the current block, the current level's point in the active colour, those
/// before it passed and those after it default, an icon at each end. Everything is read from model properties.
/// </summary>
public sealed class PointedBar : Behaviour
{
    [Authored] Transform? _pointsParent = null;
    [Authored] Optional<Property<int>> _pointsCount = new();
    [Authored] Color _defaultColor = new(0.6f, 0.62f, 0.66f, 1f);
    [Authored] Color _activeColor = new(1f, 0.75f, 0.2f, 1f);
    [Authored] Color _passedColor = new(0.3f, 0.75f, 0.35f, 1f);
    [Authored] Image? _leftIcon;
    [Authored] Image? _rightIcon;
    [Authored] Property<Sprite> _leftSprite = new();
    [Authored] Property<Sprite> _rightSprite = new();
    [Authored] Property<int> _progressValue = new();
    [Authored] PointedBarProcessor[] _processors = [];

    readonly List<PointBarPoint> _points = new();
    readonly List<Action> _unsubscribe = new();
    Action? _redraw;

    public IReadOnlyList<PointBarPoint> Points => _points;
    public IReadOnlyList<PointedBarProcessor> Processors => _processors;
    public Color DefaultColor => _defaultColor;
    public Color ActiveColor => _activeColor;
    public Color PassedColor => _passedColor;

    /// <summary>Points the bar at its properties (tools and tests; screens author them). Call before it is enabled.</summary>
    public void Configure(Property<int> progressValue, Property<int>? pointsCount, Property<Sprite>? leftSprite, Property<Sprite>? rightSprite,
        params PointedBarProcessor[] processors)
    {
        _progressValue = progressValue ?? new();
        _pointsCount = pointsCount != null ? new Optional<Property<int>>(pointsCount) : new();
        _leftSprite = leftSprite ?? new();
        _rightSprite = rightSprite ?? new();
        _processors = processors ?? [];
    }

    public void SetIcons(Image? left, Image? right)
    {
        _leftIcon = left;
        _rightIcon = right;
    }

    /// <summary>The number of points in use: the point-count property's value when that option is on, else the points found.</summary>
    public int PointsInUse => _pointsCount is { Enabled: true, Value.HasReference: true } ? _pointsCount.Value.Value : _points.Count;

    protected override void OnCreate()
    {
        _points.Clear();
        (_pointsParent ?? Transform).SceneObject.GetComponentsInChildren(false, _points);
    }

    protected override void OnEnable()
    {
        _redraw ??= RedrawPoints;
        Follow(_leftSprite, (_, s) => SetSprite(_leftIcon, s));
        Follow(_rightSprite, (_, s) => SetSprite(_rightIcon, s));
        Follow(_progressValue, (_, _) => RedrawPoints());
        if (_pointsCount is { Enabled: true, Value.HasReference: true })
        {
            Follow(_pointsCount.Value, (_, _) =>
            {
                AdjustPoints();
                Refresh();
            });
            AdjustPoints();
        }
        foreach (var processor in _processors) processor?.Subscribe(_redraw);
        Refresh();
    }

    protected override void OnDisable()
    {
        foreach (var undo in _unsubscribe) undo();
        _unsubscribe.Clear();
        foreach (var processor in _processors) processor?.Unsubscribe();
    }

    void Follow<T>(Property<T> property, IReadOnlyProperty<T>.ValueChangedCallback onChanged)
    {
        if (property == null || !property.HasReference) return;
        property.ValueChanged += onChanged;
        _unsubscribe.Add(() => property.ValueChanged -= onChanged);
    }

    static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image.IsAlive()) image!.Sprite = sprite;
    }

    void Refresh()
    {
        if (_leftSprite.HasReference) SetSprite(_leftIcon, _leftSprite.Value);
        if (_rightSprite.HasReference) SetSprite(_rightIcon, _rightSprite.Value);
        RedrawPoints();
    }

    /// <summary>Clones the last point or destroys points from the end until the number in use is met; 0 or less keeps the points.</summary>
    void AdjustPoints()
    {
        int n = PointsInUse;
        if (n <= 0 || _points.Count == 0) return;
        while (_points.Count < n)
        {
            var last = _points[^1];
            var clone = SceneObject.Instantiate(last, last.Transform.Parent, false);
            _points.Add(clone);
        }
        while (_points.Count > n)
        {
            var last = _points[^1];
            _points.RemoveAt(_points.Count - 1);
            EngineObject.Destroy(last.SceneObject);
        }
    }

    void RedrawPoints()
    {
        int count = _points.Count;
        if (count == 0) return;
        int value = _progressValue.HasReference ? _progressValue.Value : 0;
        int active = ActiveIndex(value, count);
        for (int i = 0; i < count; i++)
        {
            var point = _points[i];
            foreach (var processor in _processors) processor?.Reset(point);
            point.SetColor(i == active ? _activeColor : i < active ? _passedColor : _defaultColor);
            foreach (var processor in _processors) processor?.Process(point, i, _progressValue.HasReference ? _progressValue.Value : 0, count);
        }
    }

    /// <summary>t − floor(t ÷ n) × n clamped to 0..n, in single precision; none (0) for no points.</summary>
    public static float Repeat(float t, float n)
    {
        if (!(n > 0f)) return 0f;
        return Math.Clamp(t - MathF.Floor(t / n) * n, 0f, n);
    }

    /// <summary>The point of the current level: ceil(Repeat(value, count)).</summary>
    public static int ActiveIndex(int value, int count) => count <= 0 ? 0 : (int)MathF.Ceiling(Repeat(value, count));
}

/// <summary>
/// Marks the points at which a weapon unlock finished or will finish: walking back from the current level while
/// the progress, taken back one "Open per level" per level (plus one per unlock already marked), is at 0 or below,
/// and forward while it, raised one "Open per level" per level (less one per unlock marked), reaches 1.
/// </summary>
[Serializable]
public sealed class ItemOpeningReceiver : PointedBarProcessor
{
    [Authored] ComponentReference<ItemOpener> _itemOpener;
    [Authored] Sprite? _icon;

    readonly HashSet<int> _itemsIndexes = new();
    Action? _onProcessorUpdate;
    ItemOpener? _subscribedOpener;
    bool _subscribed;

    public ItemOpeningReceiver() { }

    public ItemOpeningReceiver(ItemOpener opener, Sprite? icon)
    {
        _itemOpener.SetDirectReference(opener);
        _icon = icon;
    }

    public IReadOnlyCollection<int> MarkedIndexes => _itemsIndexes;

    public override void Subscribe(Action onProcessorUpdate)
    {
        _onProcessorUpdate = onProcessorUpdate;
        var opener = _itemOpener.Reference;
        if (opener.IsAlive())
        {
            opener!.onParamChanged += OnParamChanged;
            _subscribedOpener = opener;
        }
        if (!_subscribed) Item.sPersistenStateChanged += OnItemStateChanged;
        _subscribed = true;
    }

    public override void Unsubscribe()
    {
        if (_subscribedOpener.IsAlive()) _subscribedOpener!.onParamChanged -= OnParamChanged;
        _subscribedOpener = null;
        _onProcessorUpdate = null;
        if (_subscribed) Item.sPersistenStateChanged -= OnItemStateChanged;
        _subscribed = false;
    }

    void OnParamChanged() => _onProcessorUpdate?.Invoke();

    void OnItemStateChanged(Item item, ItemPersistentState oldState, ItemPersistentState newState)
    {
        if (newState.Opened) _onProcessorUpdate?.Invoke();
    }

    public override void Reset(PointBarPoint point) => point.SetAdditionalIcon(null);

    public override void Process(PointBarPoint point, int index, int value, int maxValue)
    {
        var opener = _itemOpener.Reference;
        if (!opener.IsAlive()) return;
        ComputeMarks(_itemsIndexes, opener!.GetClosedItems().Any(), opener.AddToItemOpeningProgress, opener.OpeningProgress, value, maxValue);
        if (_itemsIndexes.Contains(index)) point.SetAdditionalIcon(_icon);
    }

    /// <summary>
    /// The indexes of the points at which an unlock finished (before the current one) or will finish (from it on),
    /// for progress <paramref name="progress"/>, <paramref name="add"/> per level, in single precision.
    /// </summary>
    public static void ComputeMarks(HashSet<int> marks, bool anyClosed, float add, float progress, int value, int maxValue)
    {
        marks.Clear();
        if (!anyClosed || maxValue <= 0) return;
        int a = PointedBar.ActiveIndex(value, maxValue);
        float c = 0f;
        for (int b = 0; a - 1 - b >= 0; b++)
            if (progress + c - add * b <= 0f)
            {
                marks.Add(a - 1 - b);
                c += 1f;
            }
        if (a >= maxValue) return;
        float d = 0f;
        for (int k = 0; a + k < maxValue; k++)
            if (progress - d + add * (k + 1) >= 1f)
            {
                marks.Add(a + k);
                d += 1f;
            }
    }
}
