using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tweening.Runtime;

/// <summary>A tween described as data: timing plus module templates, which are copied for every tween built.</summary>
[Serializable]
public struct InlineTween
{
    [Authored] bool _enabledInSequence;
    [Authored] BaseTweenData _baseData;
    [Authored] ITweenModule?[]? _tweenModules;

    /// <summary>An authored entry starts as <see cref="Default"/>; what the content gives replaces it.</summary>
    public InlineTween() : this(BaseTweenData.Default) => _enabledInSequence = true;

    public InlineTween(BaseTweenData baseData)
    {
        _enabledInSequence = false;
        _baseData = baseData;
        _tweenModules = [];
    }

    /// <summary>A copy with its own module templates; always enabled, whatever the source says.</summary>
    internal InlineTween(InlineTween source)
    {
        _baseData = source._baseData;
        var modules = source._tweenModules ?? [];
        _tweenModules = new ITweenModule?[modules.Length];
        for (int i = 0; i < modules.Length; i++) _tweenModules[i] = modules[i]?.Copy();
        _enabledInSequence = true;
    }

    public static InlineTween Default => new(BaseTweenData.Default) { _enabledInSequence = true };

    public static InlineTween[] DefaultArray => [Default];

    public readonly BaseTweenData BaseData => _baseData;

    public readonly IEnumerable<ITweenModule?> Modules => _tweenModules ?? [];

    public readonly bool EnabledInSequence => _enabledInSequence;

    internal readonly ITweenModule?[]? ModuleArray => _tweenModules;

    internal void SetBaseData(BaseTweenData data) => _baseData = data;
    internal void SetEnabledInSequence(bool enabled) => _enabledInSequence = enabled;
    internal void SetModules(ITweenModule?[] modules) => _tweenModules = modules;

    internal static InlineTween[] GetEnabled(IEnumerable<InlineTween> tweens) => tweens.Where(t => t._enabledInSequence).ToArray();
}

/// <summary>An authored tween: one inline tween.</summary>
public sealed class TweenObject : DataAsset
{
    [Authored] InlineTween _inlineTween = InlineTween.Default;

    public InlineTween InlineTween { get => _inlineTween; set => _inlineTween = value; }
}

/// <summary>An authored sequence: several inline tweens and how they run together.</summary>
public sealed class TweenSequenceObject : DataAsset
{
    [Authored] SequenceMode _sequenceMode = SequenceMode.Sequential;
    [Authored] InlineTween[] _inlineTweens = InlineTween.DefaultArray;

    public SequenceMode SequenceMode { get => _sequenceMode; set => _sequenceMode = value; }
    public InlineTween[] InlineTweens { get => _inlineTweens; set => _inlineTweens = value ?? []; }
}

/// <summary>
/// The module templates of one inline tween with the blackboard bindings of each template's kind, resolved
/// once; every tween built from it copies pooled modules and fills their bound fields.
/// </summary>
public class TweenModulesCache
{
    public struct ModuleUsage
    {
        public ITweenModule module;
        public Blackboard.BlackboardUsage[] blackboardUsages;

        public ModuleUsage(ITweenModule module, Blackboard.BlackboardUsage[] blackboardUsages)
        {
            this.module = module;
            this.blackboardUsages = blackboardUsages;
        }
    }

    readonly List<ModuleUsage> _usages = new();

    public TweenModulesCache(TweenObject? tweenObject)
    {
        if (tweenObject != null) Fill(tweenObject.InlineTween, tweenObject);
    }

    public TweenModulesCache(InlineTween inlineTween) => Fill(inlineTween, null);

    public IReadOnlyList<ModuleUsage> Usages => _usages;

    void Fill(InlineTween inlineTween, EngineObject? context)
    {
        var modules = inlineTween.ModuleArray;
        if (modules == null) return;
        for (int i = 0; i < modules.Length; i++)
        {
            var template = modules[i];
            if (template == null)
            {
                // An empty slot would fail every run; it is left out, once, with a message.
                Log.Error($"{TweeningUtil.SENDER}: module slot {i} of {(context != null ? $"'{context.Name}'" : "an inline tween")} is empty and is skipped.", context);
                continue;
            }
            _usages.Add(new ModuleUsage(template, Blackboard.GetUsages(template.GetType()).ToArray()));
        }
    }

    /// <summary>
    /// An unpushed tween of <paramref name="data"/> with a pooled copy of every template, each filled from the
    /// blackboard before it is added (and so activated). A value that does not fit its module field fails the
    /// whole build: the copies made so far go back to their pools.
    /// </summary>
    internal TweenHandle CreateTween(BaseTweenData data, Blackboard blackboard)
    {
        var handle = Tween.Create(data);
        for (int i = 0; i < _usages.Count; i++)
        {
            var usage = _usages[i];
            var module = usage.module.CopyPooled();
            try
            {
                var bindings = usage.blackboardUsages;
                for (int b = 0; b < bindings.Length; b++) bindings[b].Apply(blackboard, module);
                handle.AddModule(module);
            }
            catch
            {
                // The failed module never joined the tween; the tween gives back the ones that did.
                module.Dispose();
                handle.GetValue()!.Dispose();
                throw;
            }
        }
        return handle;
    }

    public static TweenModulesCache[] FromSequence(TweenObject?[] tweens) => tweens.Select(t => new TweenModulesCache(t)).ToArray();

    public static TweenModulesCache[] FromSequence(InlineTween[] tweens) => tweens.Select(t => new TweenModulesCache(t)).ToArray();
}
