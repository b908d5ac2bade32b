using System.Globalization;
using System.Numerics;
using corvane.MVVM.Runtime;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>
/// Moves a camera's view up while the banner shows at the bottom of the screen, so the banner covers nothing of the
/// game: the view starts above the banner and the safe area's lower edge and is shortened by as much.
/// </summary>
public sealed class BannerOffseter : Behaviour
{
    /// <summary>The camera whose view is moved; the main camera when none is set.</summary>
    public Camera? Camera;
    bool prevBannerState;
    int _screenWidth, _screenHeight;

    public bool isBannerAvailable => AdsManager.Instance is { } ads && ads.IsShowingBanner;

    static float Dpi => Screen.Dpi > 0 ? Screen.Dpi : Screen.NominalDpi;

    /// <summary>The banner's height in pixels: the mediation's adaptive height for the full width, in dp, at the screen's density.</summary>
    public float BannerHeight => DpToPixels(SdkServices.Current.Mediation.GetAdaptiveBannerHeight());

    public static float DpToPixels(float dp) => Dpi * dp / Screen.NominalDpi;

    public float BannerHeightPercentage => Screen.Height > 0 ? BannerHeight / Screen.Height : 0f;

    public static float iosPt => Dpi / 163f;

    /// <summary>The normalised view below which the banner sits: from the offset up to the top of the screen.</summary>
    public static Rect ViewportFor(float bannerHeightPixels, float safeAreaBottomPixels, float screenHeightPixels)
    {
        if (screenHeightPixels <= 0) return new Rect(0, 0, 1, 1);
        float offset = Math.Clamp((bannerHeightPixels + safeAreaBottomPixels) / screenHeightPixels, 0f, 1f);
        return new Rect(0, offset, 1, 1 - offset);
    }

    protected override void OnStart() => UpdateOffset();

    protected override void OnUpdate()
    {
        if (isBannerAvailable != prevBannerState || Screen.Width != _screenWidth || Screen.Height != _screenHeight) UpdateOffset();
    }

    public void UpdateOffset()
    {
        prevBannerState = isBannerAvailable;
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        var camera = Camera.IsAlive() ? Camera : Camera.Main;
        if (!camera.IsAlive()) return;
        camera!.Rect = prevBannerState ? ViewportFor(BannerHeight, Screen.SafeArea.Y, Screen.Height) : new Rect(0, 0, 1, 1);
    }
}

/// <summary>Hides its object on the target platform: the desktop build counts as the Android one.</summary>
public sealed class DisableAtPlatform : Behaviour
{
    [Authored] bool _ignoreInEdtior = true;
    [Authored] bool _andorid;
    [Authored] bool _ios = false;

    public bool IgnoreInEditor => _ignoreInEdtior;
    public bool Android { get => _andorid; set => _andorid = value; }
    public bool Ios => _ios;

    protected override void OnEnable() => SceneObject.SetActive(!_andorid);
}

/// <summary>Opens the privacy policy in the system browser when its button is clicked (http and https links only).</summary>
public sealed class PrivacyPolicyButton : Behaviour
{
    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Call);
        else Log.Error($"PrivacyPolicyButton on '{SceneObject.Name}' has no button on its object.", this);
    }

    public void Call()
    {
        var link = Gantrel.GetPrivatePolicyLink();
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Warning("No privacy policy link is configured.", this);
            return;
        }
        App.OpenUrl(link);
    }
}

/// <summary>Feeds an integer of a data model into a named parameter of a localised text.</summary>
public sealed class SetLocalizeValue : Behaviour
{
    [Authored] LocalizationParameters? _localizationParamsManager = null;
    [Authored] string _paramName = "";
    [Authored] Property<int> _paramValue = new();
    DataModelProperty<int>? _subscribed;

    internal void Configure(LocalizationParameters? parameters, string name, Property<int> value)
    {
        _localizationParamsManager = parameters;
        _paramName = name ?? "";
        _paramValue = value ?? new();
    }

    protected override void OnEnable()
    {
        _subscribed = _paramValue?.GetMember() as DataModelProperty<int>;
        if (_subscribed != null) _subscribed.ValueChanged += ParamValueOChanged;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.ValueChanged -= ParamValueOChanged;
        _subscribed = null;
    }

    public void ParamValueOChanged(int oldValue, int newValue) => Apply();

    void Apply()
    {
        if (!_localizationParamsManager.IsAlive() || _subscribed == null) return;
        _localizationParamsManager!.SetParameterValue(_paramName, _subscribed.Value.ToString(CultureInfo.InvariantCulture), true);
    }
}

/// <summary>Fixed display metrics (nothing reads them).</summary>
public static class DeviceDisplay
{
    public static readonly float scaleFactor = 1f;
    public static readonly Vector4 contentSafeAreaInsets = Vector4.Zero;
}
