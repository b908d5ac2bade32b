using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.UI;

/// <summary>A particle text effect ("Nice!", "Cool!") that shows another of its texts, drawn at random, at each play.</summary>
public sealed class ParticleRandomText : Behaviour, IParticleSystemStoppedHandler
{
    [Authored] string[] _texts = [];
    ParticleText? _text;
    ParticleSystem? _fx;

    public string[] Texts { get => _texts; set => _texts = value ?? []; }
    public ParticleText? TextEffect => _text;

    protected override void OnCreate()
    {
        _text = GetComponent<ParticleText>();
        _fx = GetComponent<ParticleSystem>();
        if (_fx != null) _fx.StopAction = ParticleStopAction.Callback;
        else Log.Error($"ParticleRandomText on '{SceneObject.Name}' needs a particle system on its object.", this);
        SetRandomText();
    }

    /// <summary>Gives the text effect one of the texts, drawn uniformly; its other settings stay as they are.</summary>
    public void SetRandomText()
    {
        if (_text == null || _texts.Length == 0) return;
        _text.Text = _texts.GetRandom() ?? "";
    }

    public void OnParticleSystemStopped() => SetRandomText();
}
