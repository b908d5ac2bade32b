using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.RateUs;

/// <summary>The stars and the two buttons of the rate-us prompt. Confirm is unusable until a star is chosen.</summary>
public sealed class RateUsPanel : Behaviour
{
    public delegate void RatingEndedCallback(RateUsPanel panel, int stars, bool cancelled);

    [Authored] Button? _confirmButton = null;
    [Authored] CanvasGroup? _confirmButtonCanvasGroup = null;
    [Authored] float _disabledConfirmButtonAlpha = 0.75f;
    [Authored] Button? _closeButton = null;

    List<RateUsStar>? _stars;

    public event RatingEndedCallback? RatingEnded;

    /// <summary>The number of stars chosen.</summary>
    public int ActiveStartsCount { get; private set; }

    public IReadOnlyList<RateUsStar> Stars => GatherStars();
    public CanvasGroup? ConfirmGroup => _confirmButtonCanvasGroup;

    protected override void OnCreate()
    {
        GatherStars();
        _confirmButton?.OnClick.AddListener(Confirm);
        _closeButton?.OnClick.AddListener(Cancel);
    }

    List<RateUsStar> GatherStars()
    {
        if (_stars != null) return _stars;
        _stars = SceneObject.GetComponentsInChildren<RateUsStar>(true).ToList();
        foreach (var star in _stars) star.OnClick += OnStarClicked;
        return _stars;
    }

    void Confirm() => RatingEnded?.Invoke(this, ActiveStartsCount, false);

    void Cancel() => RatingEnded?.Invoke(this, ActiveStartsCount, true);

    /// <summary>Resets the panel: no star lit, confirm unusable.</summary>
    public void BeginRating()
    {
        SetConfirmUsable(false);
        var stars = GatherStars();
        foreach (var star in stars) star.SetActive(false);
        ActiveStartsCount = stars.Count;
    }

    void OnStarClicked(RateUsStar star)
    {
        SetConfirmUsable(true);
        var stars = GatherStars();
        int k = stars.IndexOf(star);
        if (k < 0) return;
        for (int i = 0; i < stars.Count; i++) stars[i].SetActive(i <= k);
        ActiveStartsCount = k + 1;
    }

    void SetConfirmUsable(bool usable)
    {
        if (!_confirmButtonCanvasGroup.IsAlive()) return;
        _confirmButtonCanvasGroup!.Interactable = usable;
        _confirmButtonCanvasGroup.Alpha = usable ? 1f : _disabledConfirmButtonAlpha;
    }
}

/// <summary>One star of the rate-us prompt: a tap reports it; lit, it shows its active image.</summary>
public sealed class RateUsStar : Behaviour, IPointerClickHandler
{
    [Authored] Image? _activeImage = null;

    public event Action<RateUsStar>? OnClick;

    public bool IsLit => _activeImage.IsAlive() && _activeImage!.SceneObject.ActiveSelf;

    public void OnPointerClick(PointerEventData e) => OnClick?.Invoke(this);

    public void SetActive(bool isActive)
    {
        if (_activeImage.IsAlive()) _activeImage!.SceneObject.SetActive(isActive);
    }
}

/// <summary>
/// Opens the rate-us prompt on demand: a click closes an optional menu and raises the open event. Its listed
/// objects show only while the game is not rated.
/// </summary>
public sealed class OpenRateUsButton : Behaviour
{
    [Authored] corvane.Core.Runtime.Optional<Menu> _closeMenu = new();
    [Authored] Event _openEvent = new();
    [Authored] Property<bool> _gameIsRated = new();
    [Authored] SceneObject[] _disableObjects = [];
    Button? _button;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClicked);
    }

    protected override void OnEnable()
    {
        bool rated = _gameIsRated?.GetMember() is DataModelProperty<bool> p && p.Value;
        foreach (var o in _disableObjects ?? [])
            if (o.IsAlive()) o.SetActive(!rated);
    }

    void OnClicked()
    {
        if (_closeMenu is { Enabled: true } && _closeMenu.Value.IsAlive()) _closeMenu.Value.Close();
        if (_openEvent is DataModelMemberReference r && r.HasReference) _openEvent.Invoke();
        else Log.Error($"The rate-us button '{SceneObject.Name}' has no open event bound.", this);
    }
}
