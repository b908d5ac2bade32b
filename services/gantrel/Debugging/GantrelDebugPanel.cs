using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace GantrelSDK.Debugging;

/// <summary>An availability label and the advertisement kind it watches.</summary>
[Serializable]
public sealed class AvailabilityLabelByType
{
    public AdType AdType;
    public AvailabilityLabel? Label;
}

/// <summary>
/// The layer's debug panel: availability per advertisement kind, test advertisements with placement "debug_panel",
/// integration validation, a reset of the preferences, and views chosen one at a time.
/// </summary>
public sealed class GantrelDebugPanel : Behaviour
{
    public const string DebugPlacement = "debug_panel";

    [Authored] List<SceneObject> _panels = new();
    [Authored] List<AvailabilityLabelByType> _availabilityLabelsByType = new();

    public IReadOnlyList<SceneObject> Panels => _panels ??= new();

    protected override void OnStart()
    {
        foreach (var entry in _availabilityLabelsByType ?? new())
        {
            if (entry?.Label == null) continue;
            var kind = entry.AdType;
            entry.Label.SetChecker(() => Gantrel.IsAdAvailable(kind));
        }
    }

    public void ShowInterstitial() => Gantrel.ShowInterstitialVideo(DebugPlacement);
    public void ShowRewarded() => Gantrel.ShowRewardVideo(DebugPlacement);
    public void DisplayBanner() => Gantrel.DisplayBanner(DebugPlacement);
    public void HideBanner() => Gantrel.HideBanner();
    public void ValidateIntegration() => Gantrel.ValidateIntegration();

    /// <summary>Deletes every preference (the consent answer too), saves the store and quits.</summary>
    public void ResetSaves()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        App.Quit();
    }

    /// <summary>Shows view <paramref name="index"/> and hides the others.</summary>
    public void OpenView(int index)
    {
        for (int i = 0; i < Panels.Count; i++)
            if (_panels[i] != null) _panels[i].SetActive(i == index);
    }

    public void Close() => Destroy(SceneObject);
}

/// <summary>Shows whether a check holds: green "available" or red "not available", refreshed every frame.</summary>
public sealed class AvailabilityLabel : Behaviour
{
    public static readonly Color AvailableColor = new(0.22f, 0.75f, 0.35f, 1f);
    public static readonly Color NotAvailableColor = new(0.85f, 0.25f, 0.22f, 1f);

    [Authored] Image? _availabilityImage = null;
    [Authored] Text? _availabilityText = null;
    Func<bool>? _availabilityCheckerAction;
    bool? _availabilityStatus;

    public bool? Status => _availabilityStatus;

    public void SetChecker(Func<bool> checker)
    {
        _availabilityCheckerAction = checker;
        _availabilityStatus = null;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (_availabilityCheckerAction == null) return;
        bool now;
        try { now = _availabilityCheckerAction(); }
        catch (Exception e) { Log.Exception(e, this); now = false; }
        if (_availabilityStatus == now) return;
        _availabilityStatus = now;
        if (_availabilityImage != null) _availabilityImage.Color = now ? AvailableColor : NotAvailableColor;
        if (_availabilityText != null) _availabilityText.Value = now ? "available" : "not available";
    }
}
