/*
 * Runs the animator's layers: parameters, state requests, transitions, pose sampling and root
 * motion. Update first steps each layer's state machine, then samples each layer's pose, combines
 * them in layer order and writes the result to the transforms. Play and CrossFade calls just store
 * a request on the layer, which StepLayer consumes at its start, so code called from events and
 * hooks does not switch states in the middle of a step. A layer holds indices into its states:
 * Current is the playing or source state, Next the destination of a running transition, and -1
 * means none.
 */
using System.Numerics;

namespace Tetherfall.Engine.Animation;

public sealed partial class Animator
{
    // Empty states and zero-length clips run as one second, so exit times still mean something.
    const float EmptyLength = 1f;
    // A frame that jumps many loops fires each loop's events at most this many times.
    const int MaxLoopsPerUpdate = 4;

    // --- parameters ---------------------------------------------------------------------------

    /// <summary>The parameters of the bound controller.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters
    {
        get
        {
            EnsureBound();
            return _paramDefs;
        }
    }

    public int ParameterCount => Parameters.Count;

    /// <summary>
    /// Tests existence whatever the type and logs nothing, so it can be true for a name that
    /// GetFloat still refuses because the parameter is a bool.
    /// </summary>
    public bool HasParameter(int hash)
    {
        EnsureBound();
        return _paramByHash.ContainsKey(hash);
    }

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int hash) => GetFloat(hash, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);

    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int hash) => GetInteger(hash, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int hash, int value) => SetInteger(hash, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int hash) => GetBool(hash, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken (setting it again changes nothing).</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name, true);
    public void SetTrigger(int hash) => SetTrigger(hash, null, true);
    public void ResetTrigger(string name) => SetTrigger(StringToHash(name), name, false);
    public void ResetTrigger(int hash) => SetTrigger(hash, null, false);

    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(int hash) => Find(hash, null, AnimatorParameterType.Trigger) is int i && _params[i].Bool;
    public bool IsTriggerSet(string name) => Find(StringToHash(name), name, AnimatorParameterType.Trigger) is int i && _params[i].Bool;

    float GetFloat(int hash, string? name) => Find(hash, name, AnimatorParameterType.Float) is int i ? _params[i].Float : 0f;
    int GetInteger(int hash, string? name) => Find(hash, name, AnimatorParameterType.Int) is int i ? _params[i].Int : 0;
    bool GetBool(int hash, string? name) => Find(hash, name, AnimatorParameterType.Bool) is int i && _params[i].Bool;

    void SetFloat(int hash, float value, string? name)
    {
        if (Find(hash, name, AnimatorParameterType.Float) is int i) _params[i].Float = value;
    }

    void SetInteger(int hash, int value, string? name)
    {
        if (Find(hash, name, AnimatorParameterType.Int) is int i) _params[i].Int = value;
    }

    void SetBool(int hash, bool value, string? name)
    {
        if (Find(hash, name, AnimatorParameterType.Bool) is int i) _params[i].Bool = value;
    }

    void SetTrigger(int hash, string? name, bool value)
    {
        if (Find(hash, name, AnimatorParameterType.Trigger) is int i) _params[i].Bool = value;
    }

    /// <summary>The parameter's index, or null (warned once per name) when it is missing or of another type.</summary>
    int? Find(int hash, string? name, AnimatorParameterType type)
    {
        // Public parameter access comes through here or calls EnsureBound itself, so parameters
        // can be read and set before the first update.
        EnsureBound();
        if (_paramByHash.TryGetValue(hash, out var i))
        {
            if (_params[i].Type == type) return i;
            // Wrong-type and missing warnings share this set, keyed by hash, so each hash warns
            // once in total, whether it was asked for by name or by number.
            if (_warnedParams.Add(hash))
                Log.Warning($"Animator on '{SafeName}': parameter '{_paramDefs[i].Name}' is a {_params[i].Type}, not a {type}.", this);
            return null;
        }
        if (_warnedParams.Add(hash))
            Log.Warning($"Animator on '{SafeName}': parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist{(_controller == null ? " (no controller)" : "")}.", this);
        return null;
    }

    /// <summary>
    /// SceneObject is read only when attached, so a warning can be logged for an animator that has
    /// no object.
    /// </summary>
    string SafeName => IsAttached ? SceneObject.Name : "?";

    // --- layers and states --------------------------------------------------------------------

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    public string GetLayerName(int layer) => LayerAt(layer)?.Name ?? "";

    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => LayerAt(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        var l = LayerAt(layer);
        // Layer 0 is ignored because Combine gives it full weight whatever is stored.
        if (l != null && layer > 0) l.Weight = Mathx.Clamp01(weight);
    }

    LayerRuntime? LayerAt(int layer)
    {
        EnsureBound();
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends. Callers turn the null into a neutral value such as 0, "" or default.
        return (uint)layer < (uint)_layers.Length ? _layers[layer] : null;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var l = LayerAt(layer);
        if (l == null) return default;
        if (l.Current >= 0) return Info(l.States[l.Current], l.CurTime);
        // After an interrupted transition there is no Current, and the layer blends from a frozen
        // pose. The state that was being entered is reported instead, with its time standing
        // still.
        if (l.FromFrozen && l.FrozenState >= 0) return Info(l.States[l.FrozenState], l.FrozenTime);
        return default;
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = LayerAt(layer);
        if (l == null || l.Next < 0) return default;
        return Info(l.States[l.Next], l.NextTime);
    }

    public bool IsInTransition(int layer) => LayerAt(layer) is { Next: >= 0 };

    /// <summary>How far the layer's transition has gone, 0..1 (0 when none).</summary>
    public float GetTransitionProgress(int layer)
    {
        var l = LayerAt(layer);
        if (l == null || l.Next < 0) return 0f;
        // For example, 0.1 s into a 0.25 s transition gives 0.4.
        return l.TransDuration > 0f ? Mathx.Clamp01(l.TransTime / l.TransDuration) : 1f;
    }

    public bool HasState(int layer, int stateHash) => LayerAt(layer) is { } l && FindState(l, stateHash) >= 0;

    /// <summary>
    /// Length and speed are worked out from the parameters at the time of the call, so for blends
    /// and speed parameters they can differ from one call to the next.
    /// </summary>
    AnimatorStateInfo Info(StateDef s, float normalizedTime) =>
        new(s.NameHash, s.FullHash, s.TagHash, normalizedTime, StateLength(s), StateSpeed(s), StateLoops(s));

    /// <summary>
    /// Accepts the hash of either the state's short name or its full name; the first match in state
    /// order wins, and -1 means not found.
    /// </summary>
    static int FindState(LayerRuntime l, int hash)
    {
        for (int i = 0; i < l.States.Length; i++)
            if (l.States[i].NameHash == hash || l.States[i].FullHash == hash) return i;
        return -1;
    }

    // --- play and cross-fade ------------------------------------------------------------------

    /// <summary>Jumps to a state at the next update; normalised time -infinity keeps the time when it is already playing, else 0.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTime, 0f, true);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateHash, null, layer, normalizedTime, 0f, true);

    /// <summary>Blends into a state over a fraction of the current state's length, from the next update.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTimeOffset, normalizedDuration, false);

    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateHash, null, layer, normalizedTimeOffset, normalizedDuration, false);

    /// <summary>Blends into a state over <paramref name="seconds"/>, from the next update.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTimeOffset, seconds, true);

    public void CrossFadeInFixedTime(int stateHash, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateHash, null, layer, normalizedTimeOffset, seconds, true);

    /// <summary>
    /// Stores the request on one layer. Each layer has a single pending slot, so the last request
    /// before an update replaces earlier ones. A fade of 0, as Play passes, makes StartPending jump
    /// instead of blending.
    /// </summary>
    void Request(int hash, string? name, int layer, float time, float fade, bool fixedDuration)
    {
        if (!EnsureBound())
        {
            Log.Warning($"Animator on '{SafeName}': cannot play '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' without a controller.", this);
            return;
        }
        int li = -1, si = -1;
        if (layer >= 0)
        {
            if (layer < _layers.Length) { li = layer; si = FindState(_layers[layer], hash); }
        }
        else
        {
            // A negative layer means search: the first layer, from 0 up, that has the state
            // receives the request.
            for (int i = 0; i < _layers.Length && si < 0; i++)
            {
                si = FindState(_layers[i], hash);
                if (si >= 0) li = i;
            }
        }
        if (si < 0)
        {
            Log.Warning($"Animator on '{SafeName}': state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' could not be found{(layer >= 0 ? $" in layer {layer}" : "")}.", this);
            return;
        }
        var l = _layers[li];
        l.HasPending = true;
        l.PendingState = si;
        l.PendingTime = time;
        // A NaN, infinite or negative fade becomes 0 and so a jump.
        l.PendingFade = float.IsFinite(fade) ? MathF.Max(0f, fade) : 0f;
        l.PendingFixed = fixedDuration;
    }

    // --- the update ---------------------------------------------------------------------------

    /// <summary>
    /// Advances the state machines by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), fires events and
    /// state hooks, and writes the pose. The engine calls this for enabled animators; tools and tests may call it directly.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!EnsureBound()) return;
        // Nothing advances while culled completely, and pending requests stay stored until the
        // object is seen again.
        if (_cullingMode == AnimatorCullingMode.CullCompletely && !IsVisible) return;
        // A NaN or infinite delta counts as 0, as do negative deltas and speeds. The update still
        // goes on with 0, so requests, transitions and the pose are handled while paused.
        float dt = float.IsFinite(deltaTime) ? MathF.Max(0f, deltaTime) * MathF.Max(0f, _speed) : 0f;
        // Set again below when any layer enters a state without a blend or restarts one; ApplyRoot
        // then skips the root delta of this update.
        _discontinuity = false;

        // All layers step before any is sampled, so a parameter changed by an event or hook of one
        // layer counts in the blend weights of all poses of this update.
        for (int li = 0; li < _layers.Length; li++) StepLayer(li, dt);

        bool write = _cullingMode == AnimatorCullingMode.AlwaysAnimate || IsVisible;
        // Poses are sampled even when they are not written, because BeginTransition freezes the
        // last Result when a transition is interrupted.
        for (int li = 0; li < _layers.Length; li++) EvaluateLayer(_layers[li]);
        Combine();
        if (write) WritePose();
        // Move hooks run after the pose is written, so they see the transforms and root deltas of
        // this update.
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Current >= 0) CallHooks(l.States[l.Current], l.CurTime, li, Hook.Move);
            if (l.Next >= 0) CallHooks(l.States[l.Next], l.NextTime, li, Hook.Move);
        }
    }

    /// <summary>
    /// One update of a layer. The order matters: a request is applied before time advances, events
    /// cover exactly the time added, a finished transition is closed before new ones are tested,
    /// and Update hooks see the outcome. A state entered through TryTransitions therefore gets
    /// Enter and Update in the same step, but its time first moves in the next one.
    /// </summary>
    void StepLayer(int li, float dt)
    {
        var l = _layers[li];
        if (l.States.Length == 0) return;

        if (l.HasPending)
        {
            l.HasPending = false;
            StartPending(l, li);
        }
        // Runs after the pending request, so a Play made before the first update replaces the
        // default state and the default's Enter hook is not called.
        if (l.Current < 0 && l.Next < 0)
        {
            EnterCurrent(l, li, l.DefaultState, 0f);
        }

        // Advance the playing states.
        if (l.Current >= 0)
        {
            l.CurPrev = l.CurTime;
            // Time is counted in state lengths and not wrapped: 0.5 s at speed 1 in a 2 s state
            // adds 0.25, and the whole part counts loops. Events, exit times and root motion rely
            // on that count.
            l.CurTime += dt * StateSpeed(l.States[l.Current]) / StateLength(l.States[l.Current]);
        }
        if (l.Next >= 0)
        {
            l.NextPrev = l.NextTime;
            l.NextTime += dt * StateSpeed(l.States[l.Next]) / StateLength(l.States[l.Next]);
            // Measured in seconds of dt, so the speeds of the two states do not change how long
            // the blend takes.
            l.TransTime += dt;
        }

        // Events of the time just played.
        if (l.Current >= 0)
        {
            // During a blend both source and destination fire their events; with a frozen source
            // there is no Current and just the destination does.
            FireEvents(l.States[l.Current], l.CurPrev, l.CurTime, l.CurFresh);
            l.CurFresh = false;
        }
        if (l.Next >= 0)
        {
            FireEvents(l.States[l.Next], l.NextPrev, l.NextTime, l.NextFresh);
            l.NextFresh = false;
        }

        // A finished transition hands the layer to its destination.
        if (l.Next >= 0 && l.TransTime >= l.TransDuration) FinishTransition(l, li);

        TryTransitions(l, li);

        if (l.Current >= 0 && l.Next < 0) CallHooks(l.States[l.Current], l.CurTime, li, Hook.Update);
        else if (l.Next >= 0)
        {
            if (l.Current >= 0) CallHooks(l.States[l.Current], l.CurTime, li, Hook.Update);
            CallHooks(l.States[l.Next], l.NextTime, li, Hook.Update);
        }
    }

    /// <summary>
    /// Applies a stored request. Jumping to the state that is already playing alone moves its time
    /// without Exit or Enter hooks; if a transition is running, both states exit and the target is
    /// entered anew, even when it was the source.
    /// </summary>
    void StartPending(LayerRuntime l, int li)
    {
        int target = l.PendingState;
        float time = l.PendingTime;
        if (l.PendingFade <= 0f)
        {
            if (float.IsNegativeInfinity(time)) time = l.Current == target && l.Next < 0 ? l.CurTime : 0f;
            bool same = l.Current == target && l.Next < 0;
            if (!same)
            {
                ExitAll(l, li);
                EnterCurrent(l, li, target, time);
            }
            else
            {
                l.CurTime = time;
                // StepLayer copies CurTime into CurPrev right after this, so with the fresh mark
                // an event exactly at the new time fires in this step.
                l.CurFresh = true;
            }
            _discontinuity = true;
            return;
        }
        // A relative fade is scaled to seconds: 0.25 of a 2 s current state gives 0.5 s. Without a
        // current state EmptyLength is used.
        float duration = l.PendingFixed ? l.PendingFade : l.PendingFade * (l.Current >= 0 ? StateLength(l.States[l.Current]) : EmptyLength);
        BeginTransition(l, li, target, duration, float.IsNegativeInfinity(time) ? 0f : time);
    }

    /// <summary>
    /// Makes a state the only one playing. The fields are set before the Enter hook runs, so a hook
    /// that asks for the current state gets the new one.
    /// </summary>
    void EnterCurrent(LayerRuntime l, int li, int state, float time)
    {
        l.Current = state;
        l.CurTime = l.CurPrev = time;
        l.CurFresh = true;
        l.Next = -1;
        l.FromFrozen = false;
        _discontinuity = true;
        CallHooks(l.States[state], time, li, Hook.Enter);
    }

    /// <summary>
    /// The slots are cleared before the hooks run, so an Exit hook that queries the layer finds no
    /// current state; the states and times are kept in locals for the calls.
    /// </summary>
    void ExitAll(LayerRuntime l, int li)
    {
        int cur = l.Current, next = l.Next;
        float ct = l.CurTime, nt = l.NextTime;
        l.Current = -1;
        l.Next = -1;
        l.FromFrozen = false;
        if (cur >= 0) CallHooks(l.States[cur], ct, li, Hook.Exit);
        if (next >= 0) CallHooks(l.States[next], nt, li, Hook.Exit);
    }

    /// <summary>
    /// Starts a blend of duration seconds; zero, negative or NaN enters dest at once. Without an
    /// interruption the source stays in Current and keeps playing during the blend.
    /// </summary>
    void BeginTransition(LayerRuntime l, int li, int dest, float duration, float offset)
    {
        if (!(duration > 0f))
        {
            ExitAll(l, li);
            EnterCurrent(l, li, dest, offset);
            return;
        }
        if (l.Next >= 0)
        {
            // Interrupted: blend from the pose shown last frame.
            if (l.Result != null) l.PFrozen.CopyFrom(l.Result, _slotCount);
            else l.PFrozen.ClearMask(_slotCount);
            // The order matters here: the frozen state is noted before ExitAll clears Next, and
            // FromFrozen is set after it because ExitAll resets it. Both states of the interrupted
            // transition get their Exit hook now.
            l.FrozenState = l.Next;
            l.FrozenTime = l.NextTime;
            ExitAll(l, li);
            l.FromFrozen = true;
        }
        l.Next = dest;
        l.NextTime = l.NextPrev = offset;
        l.NextFresh = true;
        l.TransTime = 0f;
        l.TransDuration = duration;
        CallHooks(l.States[dest], offset, li, Hook.Enter);
    }

    /// <summary>
    /// Moves the destination into Current. Its Enter hook ran when the transition began, so just
    /// the old state's Exit hook is due; after an interruption there is no old state left to exit.
    /// </summary>
    void FinishTransition(LayerRuntime l, int li)
    {
        int old = l.Current;
        float oldTime = l.CurTime;
        l.Current = l.Next;
        l.CurTime = l.NextTime;
        // Carrying the previous time over lets an exit time crossed in this very update be seen by
        // TryTransitions. The fresh mark is cleared because the events of this span have already
        // fired.
        l.CurPrev = l.NextPrev;
        l.CurFresh = false;
        l.Next = -1;
        l.FromFrozen = false;
        if (old >= 0) CallHooks(l.States[old], oldTime, li, Hook.Exit);
    }

    /// <summary>
    /// Takes at most one transition per step, the first in list order that holds. A state's own
    /// transitions wait until a running transition has finished.
    /// </summary>
    void TryTransitions(LayerRuntime l, int li)
    {
        // Any-state transitions first; they may also interrupt a running transition.
        foreach (var t in l.AnyState)
        {
            int playing = l.Next >= 0 ? l.Next : l.Current;
            // Without this skip a condition that stays true, such as a held bool, would restart
            // the same state in each update.
            if (t.Destination == playing && !t.Src.CanTransitionToSelf) continue;
            if (!ConditionsHold(t, l, checkExit: false)) continue;
            Take(l, li, t);
            return;
        }
        if (l.Next >= 0 || l.Current < 0) return;
        foreach (var t in l.States[l.Current].Transitions)
        {
            if (!ConditionsHold(t, l, checkExit: true)) continue;
            Take(l, li, t);
            return;
        }
    }

    void Take(LayerRuntime l, int li, TransitionDef t)
    {
        // Only the triggers this transition tests are used up. Layers step in order, so a trigger
        // consumed here is already unset when a higher layer tests it in the same update.
        foreach (var c in t.Conditions)
            if (_params[c.Param].Type == AnimatorParameterType.Trigger) _params[c.Param].Bool = false;
        var src = t.Src;
        // Read before BeginTransition changes the slots. When a transition is interrupted, its
        // destination counts as the source: a relative duration of 0.5 from a 2 s state gives 1 s.
        float sourceLength = l.Next >= 0 ? StateLength(l.States[l.Next]) : l.Current >= 0 ? StateLength(l.States[l.Current]) : EmptyLength;
        float duration = src.FixedDuration ? src.Duration : src.Duration * sourceLength;
        BeginTransition(l, li, t.Destination, duration, src.Offset);
    }

    /// <summary>
    /// All conditions must hold. With an exit time and no conditions, the exit time alone decides;
    /// any-state transitions pass checkExit as false and do not test it.
    /// </summary>
    bool ConditionsHold(TransitionDef t, LayerRuntime l, bool checkExit)
    {
        var src = t.Src;
        if (checkExit && src.HasExitTime && !ExitReached(l.CurPrev, l.CurTime, src.ExitTime)) return false;
        if (t.Conditions.Length == 0 && !src.HasExitTime) return false; // nothing would ever stop it
        foreach (var c in t.Conditions)
        {
            ref readonly var p = ref _params[c.Param];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => p.Type != AnimatorParameterType.Trigger && !p.Bool,
                AnimatorConditionMode.Greater => p.Type == AnimatorParameterType.Int ? p.Int > c.Threshold : p.Float > c.Threshold,
                AnimatorConditionMode.Less => p.Type == AnimatorParameterType.Int ? p.Int < c.Threshold : p.Float < c.Threshold,
                AnimatorConditionMode.Equals => p.Type == AnimatorParameterType.Int && p.Int == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => p.Type == AnimatorParameterType.Int && p.Int != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>An exit time of 1 or more holds from then on; a smaller one holds in the update that passes it in any loop.</summary>
    internal static bool ExitReached(float prev, float cur, float exit)
    {
        if (exit >= 1f) return cur >= exit;
        if (cur < exit) return false;
        // Finds the latest crossing at or before cur. With exit 0.75, going from 1.6 to 1.8 gives
        // k = 1 and a crossing at 1.75, which is past prev and holds; from 1.8 to 1.9 the crossing
        // is still 1.75 and does not, so a transition whose conditions failed then waits for the
        // next loop.
        float k = MathF.Floor(cur - exit);
        float crossing = k + exit;
        // The second case covers a paused state that stands exactly on the exit point.
        return crossing > prev || (prev == cur && crossing == cur);
    }

    // --- state timing -------------------------------------------------------------------------

    float StateLength(StateDef s)
    {
        if (s.Blend != null)
        {
            Span<float> w = stackalloc float[s.Blend.Clips.Length];
            BlendWeights(s.Blend, w);
            float len = 0f;
            for (int i = 0; i < w.Length; i++)
                if (w[i] > 0f && s.Blend.Clips[i] is { } c) len += w[i] * ClipLength(c.Clip) / s.Blend.TimeScales[i];
            return len > 1e-5f ? len : EmptyLength;
        }
        return s.Clip != null ? ClipLength(s.Clip.Clip) : EmptyLength;
    }

    static float ClipLength(AnimationClip clip)
    {
        float len = clip.Length;
        return len > 1e-5f ? len : EmptyLength;
    }

    /// <summary>
    /// A negative result plays the state backwards, in which case FireEvents fires nothing; a NaN
    /// or infinite one stops it.
    /// </summary>
    float StateSpeed(StateDef s)
    {
        float speed = s.Src.Speed;
        if (s.SpeedParam >= 0) speed *= _params[s.SpeedParam].Float;
        return float.IsFinite(speed) ? speed : 0f;
    }

    bool StateLoops(StateDef s)
    {
        if (s.Blend != null)
        {
            foreach (var c in s.Blend.Clips) if (c != null && c.Clip.IsLooping) return true;
            return false;
        }
        return s.Clip?.Clip.IsLooping ?? false;
    }

    /// <summary>
    /// Fills weights, one slot per threshold, with at most two neighbouring values that add up to
    /// 1. Thresholds must ascend: with 0, 2 and 6, a parameter of 3 gives 0, 0.75 and 0.25. Values
    /// outside the range take the end child in full, and NaN leaves all weights at 0.
    /// </summary>
    void BlendWeights(BlendDef b, Span<float> weights)
    {
        weights.Clear();
        int n = b.Thresholds.Length;
        if (n == 0) return;
        float v = b.Param >= 0 ? _params[b.Param].Float : 0f;
        if (n == 1 || v <= b.Thresholds[0]) { weights[0] = 1f; return; }
        if (v >= b.Thresholds[n - 1]) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = b.Thresholds[i], c = b.Thresholds[i + 1];
            if (v >= a && v <= c)
            {
                // Two equal thresholds would divide by zero, so the lower child then takes all the
                // weight.
                float t = c - a > 1e-6f ? (v - a) / (c - a) : 0f;
                weights[i] = 1f - t;
                weights[i + 1] = t;
                return;
            }
        }
    }

    // --- sampling -----------------------------------------------------------------------------

    void EvaluateLayer(LayerRuntime l)
    {
        if (l.Current < 0 && l.Next < 0) { l.Result = null; return; }
        if (l.Next < 0)
        {
            SampleState(l.States[l.Current], l.CurTime, l.PCur, l.PTmp);
            l.Result = l.PCur;
            return;
        }
        Pose source;
        if (l.FromFrozen) source = l.PFrozen;
        else
        {
            SampleState(l.States[l.Current], l.CurTime, l.PCur, l.PTmp);
            source = l.PCur;
        }
        SampleState(l.States[l.Next], l.NextTime, l.PNext, l.PTmp);
        // A transition taken in TryTransitions starts with TransTime 0 after time has advanced, so
        // its first update still shows the source pose unchanged.
        float w = l.TransDuration > 0f ? Mathx.Clamp01(l.TransTime / l.TransDuration) : 1f;
        Pose.Blend(source, l.PNext, w, _rest, _slotCount, l.POut);
        l.Result = l.POut;
    }

    /// <summary>
    /// Samples the state into into, which is cleared first; a state without clips leaves it empty.
    /// scratch must be a different pose, since it holds the second clip of a blend.
    /// </summary>
    void SampleState(StateDef s, float normalizedTime, Pose into, Pose scratch)
    {
        into.ClearMask(_slotCount);
        if (s.Blend != null)
        {
            var b = s.Blend;
            Span<float> w = stackalloc float[b.Clips.Length];
            BlendWeights(b, w);
            int first = -1;
            for (int i = 0; i < w.Length; i++)
            {
                if (!(w[i] > 0f) || b.Clips[i] == null) continue;
                var clip = b.Clips[i]!;
                float time = ClipTime(clip.Clip, normalizedTime);
                if (first < 0)
                {
                    clip.Sample(time, into, _rest);
                    first = i;
                    continue;
                }
                // Weights come in neighbouring pairs: blend the second onto the first.
                scratch.ClearMask(_slotCount);
                clip.Sample(time, scratch, _rest);
                // Weights 0.75 and 0.25 give a share of 0.25 for the second clip. If its neighbour
                // has no clip, the first stays as sampled, at full strength.
                Pose.Blend(into, scratch, w[i] / (w[first] + w[i]), _rest, _slotCount, into);
            }
            return;
        }
        if (s.Clip != null) s.Clip.Sample(ClipTime(s.Clip.Clip, normalizedTime), into, _rest);
    }

    /// <summary>
    /// Non-looping clips hold their last pose: at 1.3 a 2 s clip is sampled at 2 s. A zero-length
    /// clip is sampled at 0, although ClipLength times it as one second.
    /// </summary>
    static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        float len = clip.Length;
        if (!(len > 0f)) return 0f;
        if (clip.IsLooping) return Mathx.Repeat(normalizedTime, 1f) * len;
        return Math.Clamp(normalizedTime, 0f, 1f) * len;
    }

    /// <summary>
    /// Lays the layers over each other in index order, so a higher layer at full weight covers
    /// lower ones where it has values. Layers without a result or weight are skipped.
    /// </summary>
    void Combine()
    {
        int n = _slotCount;
        _final.ClearMask(n);
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Result == null) continue;
            float w = li == 0 ? 1f : l.Weight;
            if (!(w > 0f)) continue;
            Pose.Overlay(_final, l.Result, w, _rest, n, l.Include);
        }
    }

    void WritePose()
    {
        int n = _slotCount;
        for (int i = 0; i < n; i++)
        {
            byte m = _final.Mask[i];
            // Slots that no layer animated are left alone, so their transforms keep what other
            // code gave them.
            if (m == 0) continue;
            var t = _slotTransforms[i];
            if (t == null || t.IsDestroyed) continue;
            // The root curves become motion here instead of a pose, and the continue means a scale
            // curve on the root is not written either.
            if (i == _rootSlot && _applyRootMotion) { ApplyRoot(t, m); continue; }
            if ((m & (Pose.PositionBit | Pose.RotationBit)) == (Pose.PositionBit | Pose.RotationBit))
                t.SetLocalPositionAndRotation(_final.Position[i], _final.Rotation[i]);
            else if ((m & Pose.PositionBit) != 0) t.LocalPosition = _final.Position[i];
            else if ((m & Pose.RotationBit) != 0) t.LocalRotation = _final.Rotation[i];
            if ((m & Pose.ScaleBit) != 0) t.LocalScale = _final.Scale[i];
        }
        if (_rootSlot < 0 || (_final.Mask[_rootSlot] & 3) == 0)
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Moves the object by the change of the root curves since the last call. A channel without a
    /// curve reuses its last value and so adds no motion.
    /// </summary>
    void ApplyRoot(Transform t, byte mask)
    {
        var pos = (mask & Pose.PositionBit) != 0 ? _final.Position[_rootSlot] : _lastRootPos;
        var rot = (mask & Pose.RotationBit) != 0 ? _final.Rotation[_rootSlot] : _lastRootRot;
        // A jump (a new state, a loop) has no motion of its own: skip that frame's delta.
        bool wrapped = false;
        if (_layers.Length > 0 && _layers[0] is { Current: >= 0 } l0)
            wrapped = MathF.Floor(l0.CurTime) != MathF.Floor(l0.CurPrev);
        if (_lastRootValid && !_discontinuity && !wrapped)
        {
            // Expresses the step relative to the last root rotation; DeltaPosition then turns it
            // by the object's own rotation. A step of 1 along Z from an unrotated root moves an
            // object turned 90 degrees about Y along world X.
            var dp = Vector3.Transform(pos - _lastRootPos, Quaternion.Inverse(_lastRootRot));
            var dr = Quaternion.Normalize(Quaternion.Inverse(_lastRootRot) * rot);
            DeltaPosition = Vector3.Transform(dp, t.Rotation);
            DeltaRotation = dr;
            t.SetPositionAndRotation(t.Position + DeltaPosition, Quaternion.Normalize(t.Rotation * dr));
        }
        else
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
        }
        // Stored even when the delta was skipped, so the next update measures from the new pose
        // and not across the jump.
        _lastRootPos = pos;
        _lastRootRot = rot;
        _lastRootValid = true;
    }

    // --- state behaviours ---------------------------------------------------------------------

    enum Hook { Enter, Update, Exit, Move }

    /// <summary>
    /// Takes the time as an argument because the layer's slots may already have changed, as in
    /// ExitAll. Each behaviour is called inside its own try, so one that throws is logged and the
    /// rest still run.
    /// </summary>
    void CallHooks(StateDef s, float normalizedTime, int layer, Hook hook)
    {
        var list = s.Behaviours;
        if (list.Length == 0) return;
        var info = Info(s, normalizedTime);
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                switch (hook)
                {
                    case Hook.Enter: list[i].OnStateEnter(this, info, layer); break;
                    case Hook.Update: list[i].OnStateUpdate(this, info, layer); break;
                    case Hook.Exit: list[i].OnStateExit(this, info, layer); break;
                    case Hook.Move: list[i].OnStateMove(this, info, layer); break;
                }
            }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
