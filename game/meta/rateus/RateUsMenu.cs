using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.RateUs;

/// <summary>
/// The rate-us prompt: it opens by itself once, on one configured level, unless the game was already rated, and on
/// demand through its open event. Confirming more than three stars opens the game's store page; confirming any
/// rating marks the game as rated for good; closing without confirming changes nothing.
/// </summary>
public sealed class RateUsMenu : Behaviour
{
    /// <summary>The settings of the platform the game runs on.</summary>
    [Serializable]
    public sealed class PlatformDependantData
    {
        /// <summary>The level on which the prompt opens by itself.</summary>
        public Property<int> ShowMenuOnLevel = new();

        /// <summary>The game's page in the app store (an http or https address).</summary>
        public string StoreLink = "";
    }

    [Authored] Property<int> _levelNumber = new();
    [Authored] Property<bool> _gameIsRated = new();
    [Authored] Event _openRateUsEvent = new();
    [Authored] PlatformDependantData _androidData = new();
    [Authored] RateUsPanel? _rateUsPanel = null;
    [Authored] Menu? _menu = null;

    bool _wasShown;
    bool _isForceOpen;
    IReadOnlyEvent? _openSubscribed;

    public PlatformDependantData Data => _androidData;
    public RateUsPanel? Panel => _rateUsPanel;
    public bool WasShown => _wasShown;

    bool IsRated => _gameIsRated?.GetMember() is DataModelProperty<bool> p && p.Value;
    int LevelNumber => _levelNumber?.GetMember() is DataModelProperty<int> p ? p.Value : 0;
    int ShowOnLevel => _androidData?.ShowMenuOnLevel?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>Whether the prompt opens by itself now: not rated, not shown yet, and this is its level.</summary>
    public bool ShouldOpenByItself
    {
        get
        {
            if (IsRated || _wasShown) return false;
            int level = LevelNumber;
            if (level <= 0) return false;
            return level == ShowOnLevel;
        }
    }

    protected override void OnCreate()
    {
        if (!_menu.IsAlive()) _menu = GetComponent<Menu>();
        if (!_rateUsPanel.IsAlive()) _rateUsPanel = SceneObject.GetComponentInChildren<RateUsPanel>(true);
        if (_rateUsPanel.IsAlive()) _rateUsPanel!.RatingEnded += OnRatingEnded;
        else Log.Error($"The rate-us menu '{SceneObject.Name}' has no rating panel below it.", this);
        if (_openRateUsEvent is DataModelMemberReference r && r.HasReference)
        {
            _openRateUsEvent.Invoked += ForceOpen;
            _openSubscribed = _openRateUsEvent;
        }
    }

    protected override void OnDestroy()
    {
        if (_openSubscribed != null) _openSubscribed.Invoked -= ForceOpen;
        _openSubscribed = null;
        if (_rateUsPanel.IsAlive()) _rateUsPanel!.RatingEnded -= OnRatingEnded;
    }

    protected override void OnEnable()
    {
        if (!ShouldOpenByItself && !_isForceOpen)
        {
            Hide();
            return;
        }
        _wasShown = true;
        if (_rateUsPanel.IsAlive()) _rateUsPanel!.BeginRating();
    }

    /// <summary>Opens the prompt whatever the level (the on-demand button's event).</summary>
    public void ForceOpen()
    {
        _isForceOpen = true;
        try
        {
            if (_menu.IsAlive()) _menu!.Open();
            else SceneObject.SetActive(true);
        }
        finally { _isForceOpen = false; }
    }

    void OnRatingEnded(RateUsPanel panel, int stars, bool cancelled)
    {
        if (!cancelled)
        {
            if (stars > 3) OpenStorePage();
            if (_gameIsRated?.GetMember() is DataModelProperty<bool> rated) rated.Value = true;
            else Log.Error($"The rate-us menu '{SceneObject.Name}' has no rated flag bound; the rating is not kept.", this);
        }
        Hide();
    }

    // The address is a setting: only an http or https page is opened, by the platform's opener, never a shell.
    void OpenStorePage()
    {
        var link = _androidData?.StoreLink ?? "";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"The rate-us store link \"{link}\" is not an http or https address; no page is opened.", this);
            return;
        }
        App.OpenUrl(uri.AbsoluteUri);
    }

    void Hide()
    {
        if (_menu.IsAlive()) _menu!.Close();
        else SceneObject.SetActive(false);
    }
}
