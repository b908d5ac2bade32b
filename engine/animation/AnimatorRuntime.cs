using System.Numerics;

namespace Tetherfall.Engine.Animation;

public sealed partial class Animator
{
    // --- bound graph (made once per controller structure) --------------------------------------

    sealed class StateDef
    {
        public AnimatorState Src = null!;
        public int Layer;
        public int NameHash, FullHash, TagHash;
        public AnimationClip? OriginalClip;
        public ClipBinding? Clip;
        public BlendDef? Blend;
        public int SpeedParam = -1;
        public TransitionDef[] Transitions = [];
        public AnimatorStateBehaviour[] Behaviours = [];
    }

    sealed class BlendDef
    {
        public int Param = -1;
        public AnimationClip?[] Originals = [];
        public ClipBinding?[] Clips = [];
        public float[] Thresholds = [];
        public float[] TimeScales = [];
    }

    sealed class TransitionDef
    {
        public AnimatorTransition Src = null!;
        public int Destination;
        public CondDef[] Conditions = [];
    }

    struct CondDef
    {
        public int Param;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    struct ParamValue
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    sealed class LayerRuntime
    {
        public string Name = "";
        public float Weight = 1f;
        public bool[]? Include;
        public List<string> MaskPaths = new();
        public StateDef[] States = [];
        public TransitionDef[] AnyState = [];
        public int DefaultState;

        public int Current = -1;
        public float CurTime, CurPrev;
        public bool CurFresh;
        public int Next = -1;
        public float NextTime, NextPrev;
        public bool NextFresh;
        public float TransTime, TransDuration;
        public bool FromFrozen;
        // What the layer showed when a transition was interrupted (reported as the current state meanwhile).
        public int FrozenState = -1;
        public float FrozenTime;

        public bool HasPending;
        public int PendingState;
        public float PendingTime;
        public float PendingFade;
        public bool PendingFixed;

        public readonly Pose PCur = new(), PNext = new(), PTmp = new(), PFrozen = new(), POut = new();
        public Pose? Result;
    }

    AnimatorController? _boundMachine;
    AnimatorControllerBase? _boundController;
    int _boundMachineRevision = -1;
    int _boundRevision = -1;
    LayerRuntime[] _layers = [];
    ParamValue[] _params = [];
    AnimatorParameter[] _paramDefs = [];
    readonly Dictionary<int, int> _paramByHash = new();
    readonly HashSet<int> _warnedParams = new();

    // Slots: the transforms curves write to, with their rest pose captured when first bound.
    readonly Dictionary<string, int> _slotByPath = new(StringComparer.Ordinal);
    readonly List<string> _slotPaths = new();
    Transform?[] _slotTransforms = [];
    readonly Pose _rest = new();
    readonly Pose _final = new();
    int _slotCount;
    int _rootSlot = -1;
    readonly Dictionary<AnimationClip, ClipBinding> _clipBindings = new(ReferenceEqualityComparer.Instance);

    Vector3 _lastRootPos;
    Quaternion _lastRootRot = Quaternion.Identity;
    bool _lastRootValid;
    bool _discontinuity;

    public bool HasBoundController => _boundMachine != null;

    void Unbind()
    {
        _boundMachine = null;
        _boundController = null;
        _boundMachineRevision = -1;
        _boundRevision = -1;
        _layers = [];
        _params = [];
        _paramDefs = [];
        _paramByHash.Clear();
        _lastRootValid = false;
    }

    /// <summary>Forgets every binding and the rest pose, and starts again from the default states (after moving bones around).</summary>
    public void Rebind()
    {
        // Put the rest pose back first so the new rest pose is the authored one, not the last animated frame.
        for (int i = 0; i < _slotCount; i++)
        {
            var t = _slotTransforms[i];
            if (t == null || t.IsDestroyed) continue;
            t.SetLocalPositionAndRotation(_rest.Position[i], _rest.Rotation[i]);
            t.LocalScale = _rest.Scale[i];
        }
        _slotByPath.Clear();
        _slotPaths.Clear();
        _slotCount = 0;
        _rootSlot = -1;
        _clipBindings.Clear();
        _receivers.Clear();
        Unbind();
    }

    /// <summary>Binds the controller when needed; false without a controller or states.</summary>
    bool EnsureBound()
    {
        var controller = _controller;
        if (controller == null || controller.IsDestroyed)
        {
            if (_boundMachine != null) Unbind();
            return false;
        }
        var machine = controller.StateMachine;
        if (machine == null) return false;
        if (!ReferenceEquals(machine, _boundMachine) || machine.Revision != _boundMachineRevision || !ReferenceEquals(controller, _boundController))
        {
            BindGraph(controller, machine);
        }
        else if (controller.Revision != _boundRevision)
        {
            ResolveClips();
            _boundRevision = controller.Revision;
        }
        return _layers.Length > 0;
    }

    void BindGraph(AnimatorControllerBase controller, AnimatorController machine)
    {
        // Parameters: values of the previous controller are not kept, as with a fresh animator.
        _paramByHash.Clear();
        _warnedParams.Clear();
        var defs = new List<AnimatorParameter>();
        foreach (var p in machine.Parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.Name)) continue;
            int h = StringToHash(p.Name);
            if (_paramByHash.ContainsKey(h))
            {
                Log.Warning($"Animator controller '{machine.Name}': parameter '{p.Name}' is declared twice; the first is used.", machine);
                continue;
            }
            _paramByHash[h] = defs.Count;
            defs.Add(p);
        }
        _paramDefs = defs.ToArray();
        _params = new ParamValue[_paramDefs.Length];
        for (int i = 0; i < _paramDefs.Length; i++)
        {
            var d = _paramDefs[i];
            _params[i] = new ParamValue { Type = d.Type, Float = d.DefaultFloat, Int = d.DefaultInt, Bool = d.Type != AnimatorParameterType.Trigger && d.DefaultBool };
        }

        var copier = new ObjectCloner.Copier(new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));
        var layers = new List<LayerRuntime>();
        foreach (var layer in machine.Layers)
        {
            if (layer == null) continue;
            int li = layers.Count;
            var lr = new LayerRuntime { Name = layer.Name ?? "", Weight = li == 0 ? 1f : Mathx.Clamp01(layer.Weight), MaskPaths = layer.Mask ?? new() };
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            var states = new List<StateDef>();
            foreach (var s in layer.States)
            {
                if (s == null) continue;
                if (string.IsNullOrEmpty(s.Name) || !byName.TryAdd(s.Name, states.Count))
                {
                    Log.Warning($"Animator controller '{machine.Name}', layer '{lr.Name}': a state without a name or with a repeated name '{s.Name}' is skipped.", machine);
                    continue;
                }
                var sd = new StateDef
                {
                    Src = s,
                    Layer = li,
                    NameHash = StringToHash(s.Name),
                    FullHash = StringToHash(lr.Name + "." + s.Name),
                    TagHash = StringToHash(s.Tag),
                    OriginalClip = s.Clip,
                    SpeedParam = FindParam(s.SpeedParameter, AnimatorParameterType.Float, machine, $"state '{s.Name}' speed"),
                };
                if (s.Blend != null && s.Blend.Children.Count > 0)
                {
                    var kids = s.Blend.Children.Where(c => c != null).OrderBy(c => c.Threshold).ToArray();
                    sd.Blend = new BlendDef
                    {
                        Param = FindParam(s.Blend.Parameter, AnimatorParameterType.Float, machine, $"state '{s.Name}' blend"),
                        Originals = kids.Select(k => k.Clip).ToArray(),
                        Clips = new ClipBinding?[kids.Length],
                        Thresholds = kids.Select(k => k.Threshold).ToArray(),
                        TimeScales = kids.Select(k => k.TimeScale > 0f ? k.TimeScale : 1f).ToArray(),
                    };
                }
                var behaviours = new List<AnimatorStateBehaviour>();
                foreach (var b in s.Behaviours)
                {
                    if (b == null) continue;
                    try
                    {
                        var copy = (AnimatorStateBehaviour)copier.Copy(b, b.GetType())!;
                        copy.OnCreate();
                        behaviours.Add(copy);
                    }
                    catch (Exception e) { Log.Exception(e, machine); }
                }
                sd.Behaviours = behaviours.ToArray();
                states.Add(sd);
            }
            lr.States = states.ToArray();
            foreach (var sd in lr.States)
                sd.Transitions = BindTransitions(sd.Src.Transitions, byName, machine, lr.Name, sd.Src.Name);
            lr.AnyState = BindTransitions(layer.AnyStateTransitions, byName, machine, lr.Name, "any state");
            lr.DefaultState = string.IsNullOrEmpty(layer.DefaultState) ? 0 : byName.GetValueOrDefault(layer.DefaultState, -1);
            if (lr.DefaultState < 0)
            {
                Log.Warning($"Animator controller '{machine.Name}', layer '{lr.Name}': default state '{layer.DefaultState}' does not exist; the first state is used.", machine);
                lr.DefaultState = 0;
            }
            if (lr.States.Length == 0) lr.DefaultState = -1;
            layers.Add(lr);
        }
        _layers = layers.ToArray();
        _boundMachine = machine;
        _boundController = controller;
        _boundMachineRevision = machine.Revision;
        _boundRevision = controller.Revision;
        _lastRootValid = false;
        ResolveClips();
        foreach (var lr in _layers) lr.Include = BuildMask(lr.MaskPaths);
    }

    TransitionDef[] BindTransitions(List<AnimatorTransition>? list, Dictionary<string, int> byName, AnimatorController machine, string layer, string from)
    {
        if (list == null) return [];
        var result = new List<TransitionDef>();
        foreach (var t in list)
        {
            if (t == null) continue;
            if (!byName.TryGetValue(t.Destination ?? "", out var dest))
            {
                Log.Warning($"Animator controller '{machine.Name}', layer '{layer}': the transition from {from} goes to unknown state '{t.Destination}'; it is skipped.", machine);
                continue;
            }
            var conds = new List<CondDef>();
            bool ok = true;
            foreach (var c in t.Conditions ?? new())
            {
                if (c == null) continue;
                int h = StringToHash(c.Parameter);
                if (!_paramByHash.TryGetValue(h, out var pi))
                {
                    Log.Warning($"Animator controller '{machine.Name}', layer '{layer}': the transition from {from} to '{t.Destination}' tests unknown parameter '{c.Parameter}'; it is skipped.", machine);
                    ok = false;
                    break;
                }
                conds.Add(new CondDef { Param = pi, Mode = c.Mode, Threshold = c.Threshold });
            }
            if (ok) result.Add(new TransitionDef { Src = t, Destination = dest, Conditions = conds.ToArray() });
        }
        return result.ToArray();
    }

    int FindParam(string? name, AnimatorParameterType type, AnimatorController machine, string what)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (_paramByHash.TryGetValue(StringToHash(name), out var i) && _paramDefs[i].Type == type) return i;
        Log.Warning($"Animator controller '{machine.Name}': {what} parameter '{name}' is not a {type} parameter; it is ignored.", machine);
        return -1;
    }

    /// <summary>Looks up the clip each state plays through the controller (overrides) and binds new clips.</summary>
    void ResolveClips()
    {
        var controller = _controller!;
        foreach (var lr in _layers)
            foreach (var sd in lr.States)
            {
                sd.Clip = Bind(controller.Resolve(sd.OriginalClip));
                if (sd.Blend != null)
                    for (int i = 0; i < sd.Blend.Clips.Length; i++)
                        sd.Blend.Clips[i] = Bind(controller.Resolve(sd.Blend.Originals[i]));
            }
        EnsurePoses();
    }

    ClipBinding? Bind(AnimationClip? clip)
    {
        if (clip == null || clip.IsDestroyed) return null;
        if (_clipBindings.TryGetValue(clip, out var b) && b.Version == clip.Version) return b;
        b ??= new ClipBinding(clip);
        var channels = new List<ClipBinding.Channel>();
        foreach (var curve in clip.Curves)
        {
            if (curve == null) continue;
            channels.Add(new ClipBinding.Channel { Slot = SlotFor(curve.Path ?? ""), Curve = curve });
        }
        b.Channels = channels.ToArray();
        b.Version = clip.Version;
        _clipBindings[clip] = b;
        return b;
    }

    int SlotFor(string path)
    {
        if (_slotByPath.TryGetValue(path, out var s)) return s;
        s = _slotCount++;
        _slotByPath[path] = s;
        _slotPaths.Add(path);
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (_slotTransforms.Length < _slotCount) Array.Resize(ref _slotTransforms, Math.Max(_slotCount, _slotTransforms.Length * 2));
        _slotTransforms[s] = t;
        _rest.Ensure(_slotCount);
        _rest.Position[s] = t?.LocalPosition ?? Vector3.Zero;
        _rest.Rotation[s] = t?.LocalRotation ?? Quaternion.Identity;
        _rest.Scale[s] = t?.LocalScale ?? Vector3.One;
        _rest.Mask[s] = 7;
        if (path.Length == 0) _rootSlot = s;
        foreach (var lr in _layers)
            if (lr.Include != null)
            {
                if (lr.Include.Length < _slotCount) Array.Resize(ref lr.Include, Math.Max(_slotCount, lr.Include.Length * 2));
                lr.Include[s] = InMask(path, lr.MaskPaths);
            }
        return s;
    }

    bool[]? BuildMask(List<string> paths)
    {
        if (paths.Count == 0) return null;
        var include = new bool[Math.Max(_slotCount, 8)];
        for (int i = 0; i < _slotCount; i++) include[i] = InMask(_slotPaths[i], paths);
        return include;
    }

    static bool InMask(string path, List<string> mask)
    {
        foreach (var m in mask)
        {
            if (m == null) continue;
            if (m.Length == 0 || path == m || (path.Length > m.Length && path.StartsWith(m, StringComparison.Ordinal) && path[m.Length] == '/')) return true;
        }
        return false;
    }

    void EnsurePoses()
    {
        _final.Ensure(_slotCount);
        foreach (var lr in _layers)
        {
            lr.PCur.Ensure(_slotCount);
            lr.PNext.Ensure(_slotCount);
            lr.PTmp.Ensure(_slotCount);
            lr.PFrozen.Ensure(_slotCount);
            lr.POut.Ensure(_slotCount);
        }
    }
}
