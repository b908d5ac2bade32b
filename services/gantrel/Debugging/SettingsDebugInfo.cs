using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace GantrelSDK.Debugging;

/// <summary>Places one panel per module of the settings while it is shown, one of them visible at a time.</summary>
public sealed class SettingsDebugInfo : Behaviour
{
    [Authored] Transform? _spawnTransform = null;
    [Authored] List<SceneObject> _debugSettingsPanels = new();
    readonly List<AbstractDebugSettingsPanel> _createdSettingsPanel = new();
    int _selected;

    public IReadOnlyList<AbstractDebugSettingsPanel> CreatedPanels => _createdSettingsPanel;

    protected override void OnEnable()
    {
        foreach (var template in _debugSettingsPanels ?? new())
        {
            if (template == null) continue;
            var copy = SceneObject.Instantiate(template, _spawnTransform ?? Transform);
            var panel = copy.GetComponent<AbstractDebugSettingsPanel>();
            if (panel == null)
            {
                Log.Error($"Settings panel template '{template.Name}' has no settings panel component.", this);
                Destroy(copy);
                continue;
            }
            _createdSettingsPanel.Add(panel);
            panel.Initialize();
        }
        Show(_selected);
    }

    protected override void OnDisable()
    {
        foreach (var panel in _createdSettingsPanel)
            if (panel.IsAlive()) Destroy(panel.SceneObject);
        _createdSettingsPanel.Clear();
    }

    /// <summary>Shows the module panel at <paramref name="index"/> (a panel that hid itself stays hidden).</summary>
    public void Show(int index)
    {
        _selected = index;
        for (int i = 0; i < _createdSettingsPanel.Count; i++)
        {
            var panel = _createdSettingsPanel[i];
            if (panel.IsAlive()) panel.SceneObject.SetActive(i == index && !panel.HidesItself);
        }
    }
}

/// <summary>A panel showing one module's settings; credentials only as configured or not.</summary>
public abstract class AbstractDebugSettingsPanel : Behaviour
{
    /// <summary>The panel has nothing to show for this build and stays hidden.</summary>
    public bool HidesItself { get; protected set; }

    public virtual void Initialize() { }

    protected static Settings CurrentSettings => Gantrel.CurrentSettings;

    protected static void Show(Tetherfall.Engine.UI.Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}

/// <summary>An on/off mark: the first object shows while the value is true, the second while it is false.</summary>
public sealed class BoolData : Behaviour
{
    [Authored] SceneObject? _activeElement = null;
    [Authored] SceneObject? _inActiveElement = null;

    public bool? Value { get; private set; }

    public void Initialize(bool value)
    {
        Value = value;
        _activeElement?.SetActive(value);
        _inActiveElement?.SetActive(!value);
    }
}
