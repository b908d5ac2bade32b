/*
 * Drives behaviours through creation, enabling, start, frame hooks, disabling and destruction as
 * their objects change. Changes to components, activity, parents and scenes end in Activate or
 * Disable, which keep the Running flag and the BehaviourList memberships that the frame passes
 * rely on. An open batch holds back first activations and runs them sorted when the outermost
 * scope closes. RunStarts must have handled a behaviour before the frame passes reach it, because
 * BehaviourList.Run skips it until Started is set. Exceptions from hooks are caught and logged per
 * behaviour, so the remaining ones still get their call.
 */
using System.Numerics;
using Tetherfall.Engine.Scenes;

namespace Tetherfall.Engine;

/// <summary>
/// The world of one host: the behaviours that receive hooks, pending starts, routines, deferred destroys
/// and the scenes. Everything runs on the main thread.
/// </summary>
internal sealed class Runtime
{
    static Runtime? s_current;
    /// <summary>
    /// Shared by all runtimes and not reset by SetCurrent, so indexes keep rising when the current
    /// runtime is replaced.
    /// </summary>
    static long s_creationIndex;

    /// <summary>
    /// Created on first use. After SetCurrent(null) the next read builds a fresh, empty runtime.
    /// </summary>
    public static Runtime Current => s_current ??= new Runtime();
    internal static void SetCurrent(Runtime? runtime) => s_current = runtime;
    internal static long NextCreationIndex() => Interlocked.Increment(ref s_creationIndex);

    public readonly SceneRegistry Scenes;
    public readonly RoutineScheduler Routines;
    /// <summary>
    /// A behaviour is in one of these lists while it is Running and its Hooks mask has the matching
    /// flag.
    /// </summary>
    internal readonly BehaviourList UpdateList = new(), FixedList = new(), LateList = new(), GuiList = new();
    readonly List<Behaviour> _pendingStart = new();
    Behaviour[] _startBuffer = new Behaviour[32];
    readonly List<(EngineObject obj, double due)> _destroyQueue = new();
    int _batchDepth;
    readonly List<Behaviour> _batch = new();
    /// <summary>
    /// Whoever steps physics has to raise this, because routines waiting on PhysicsStep resume only
    /// when it passes the value they recorded.
    /// </summary>
    public long PhysicsStepCount;

    public Runtime()
    {
        // Scenes is built first and receives a runtime whose Routines is still null, so its
        // constructor must not use them.
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
    }

    public long FrameCount => Time.FrameCount;

    public Scene SceneForNewObjects() => Scenes.ForNewObjects();

    // --- batches: objects created together get OnCreate+OnEnable in execution order --------------

    public BatchScope BeginBatch()
    {
        // Scopes nest by count, and Dispose only lowers the count, so each scope must be disposed
        // exactly once.
        _batchDepth++;
        return new BatchScope(this);
    }

    internal readonly struct BatchScope(Runtime runtime) : IDisposable
    {
        public void Dispose() => runtime.EndBatch();
    }

    void EndBatch()
    {
        // Closing an inner scope takes the depth from 2 to 1 and runs nothing; only the step to 0
        // activates the collected behaviours.
        if (--_batchDepth > 0 || _batch.Count == 0) return;
        // Copied and cleared before any hook runs, because a hook may open a batch of its own and
        // fill the same list.
        var list = _batch.ToArray();
        _batch.Clear();
        RunActivation(list);
    }

    void RunActivation(Behaviour[] list)
    {
        // Orders 10, -5 and 0 run as -5, 0, 10. Each behaviour gets both OnCreate and OnEnable
        // before the next one gets either.
        Array.Sort(list, CompareOrder);
        foreach (var b in list) Activate(b);
    }

    /// <summary>
    /// Must give the same order as BehaviourList.Comparer, so that activation and the frame passes
    /// agree. Array.Sort is not stable, hence the tie-break on CreationIndex.
    /// </summary>
    static int CompareOrder(Behaviour a, Behaviour b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    }

    void Activate(Behaviour b)
    {
        // Checked again here because an earlier hook in the same batch may have destroyed, removed
        // or deactivated this behaviour. A second entry for the same behaviour does no harm
        // either, thanks to Created and Running.
        if (b.IsDestroyed || !b.IsAttached) return;
        var o = b.SceneObject;
        if (!o.IsLive || !o.ActiveInHierarchy) return;
        if (!b.Created)
        {
            // Set before the hook, so neither a nested activation nor an exception leads to a
            // second OnCreate. OnCreate runs even when the component is disabled; only OnEnable
            // depends on Enabled.
            b.Created = true;
            try { b.CallCreate(); } catch (Exception e) { Log.Exception(e, b); }
            if (b.IsDestroyed || !o.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.Running) Enable(b);
    }

    void Enable(Behaviour b)
    {
        // The flag and the lists are updated before OnEnable, so a hook that disables its own
        // behaviour finds a consistent state to undo.
        b.Running = true;
        Register(b);
        // PendingStart keeps a behaviour that is switched off and on again before RunStarts from
        // being queued twice.
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            _pendingStart.Add(b);
        }
        try { b.CallEnable(); } catch (Exception e) { Log.Exception(e, b); }
    }

    void Disable(Behaviour b)
    {
        // Makes repeated calls harmless, so OnDisable runs once for each time the behaviour was
        // enabled.
        if (!b.Running) return;
        b.Running = false;
        Unregister(b);
        try { b.CallDisable(); } catch (Exception e) { Log.Exception(e, b); }
    }

    void Register(Behaviour b)
    {
        if ((b.Hooks & HookMask.Update) != 0) UpdateList.Add(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) FixedList.Add(b);
        if ((b.Hooks & HookMask.LateUpdate) != 0) LateList.Add(b);
        if ((b.Hooks & HookMask.Gui) != 0) GuiList.Add(b);
    }

    void Unregister(Behaviour b)
    {
        // Hooks must not change while a behaviour is running, or this would miss a list that
        // Register put it in.
        if ((b.Hooks & HookMask.Update) != 0) UpdateList.Remove(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) FixedList.Remove(b);
        if ((b.Hooks & HookMask.LateUpdate) != 0) LateList.Remove(b);
        if ((b.Hooks & HookMask.Gui) != 0) GuiList.Remove(b);
    }

    // --- component and object events ----------------------------------------------------------

    public void OnComponentAdded(SceneObject o, Component c)
    {
        // Nothing is lost for an inactive object: SetActivity collects its behaviours once the
        // object becomes active.
        if (c is not Behaviour b || !o.IsLive || !o.ActiveInHierarchy) return;
        if (_batchDepth > 0) _batch.Add(b);
        else Activate(b);
    }

    public void OnComponentRemoving(SceneObject o, Component c)
    {
        if (c is not Behaviour b) return;
        // Disabling comes first, so a routine started from OnDisable is stopped by the next line
        // too.
        Disable(b);
        Routines.StopAll(b);
        if (b.Created && !b.IsDestroyed)
        {
            try { b.CallDestroy(); } catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        var o = b.SceneObject;
        if (!o.IsLive || !o.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            // Only a first activation is held back; a behaviour that was already created is
            // enabled at once, even inside a batch.
            if (_batchDepth > 0 && !b.Created) { _batch.Add(b); return; }
            Activate(b);
        }
        else Disable(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs the hooks that follow.</summary>
    public void UpdateHierarchyActivity(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.ActiveSelf && o.IsLive;
        if (now == o.ActiveInHierarchyField) return;
        var changed = new List<Behaviour>();
        // Updates the flags of the whole subtree before any hook runs, so hooks see the final
        // activity of all its objects.
        SetActivity(o, parentActive, changed);
        if (now)
        {
            if (_batchDepth > 0) _batch.AddRange(changed);
            else RunActivation(changed.ToArray());
        }
        else
        {
            // Deactivation follows the tree, parents before children, and is neither sorted by
            // Order nor held back by a batch.
            foreach (var b in changed)
            {
                Routines.StopAll(b);
                Disable(b);
            }
        }
    }

    static void SetActivity(SceneObject o, bool parentActive, List<Behaviour> changed)
    {
        bool now = parentActive && o.ActiveSelf && o.IsLive;
        // An unchanged object ends the descent. If a parent is switched on but its child has
        // ActiveSelf false, the child stays inactive and its subtree is not visited.
        if (now == o.ActiveInHierarchyField) return;
        o.ActiveInHierarchyField = now;
        foreach (var c in o.Components)
            if (c is Behaviour b && !b.IsDestroyed) changed.Add(b);
        foreach (var child in o.Transform.ChildList) SetActivity(child.SceneObject, now, changed);
    }

    public void Reparent(Transform child, Transform? parent, bool worldPositionStays)
    {
        var o = child.SceneObject;
        var oldParent = child.Parent;
        CallHierarchyHook(o, static b => b.CallParentChanging());
        var oldScene = o.Scene;
        // Moving to the top level keeps the object in its present scene; otherwise it takes the
        // new parent's scene.
        var newScene = parent != null ? parent.SceneObject.Scene : oldScene;
        // Only top-level objects are in a scene's root list, so it is left or joined only when the
        // old or new parent is null.
        if (oldParent == null) oldScene?.RemoveRoot(o);
        child.SetParentRaw(parent, worldPositionStays);
        if (parent == null) newScene?.AddRoot(o);
        if (newScene != oldScene) SetSceneRecursive(o, newScene);
        bool parentActive = parent == null ? o.IsLive : parent.SceneObject.ActiveInHierarchy;
        // Runs once parent and scene are set, so behaviours activated by the move already see
        // their new place.
        UpdateHierarchyActivity(o, parentActive);
        CallHierarchyHook(o, static b => b.CallParentChanged());
        if (oldParent != null) NotifyChildrenChanged(oldParent);
        if (parent != null) NotifyChildrenChanged(parent);
    }

    public void NotifyChildrenChanged(Transform parent) => CallHierarchyHook(parent.SceneObject, static b => b.CallChildrenChanged());

    static void CallHierarchyHook(SceneObject o, Action<Behaviour> hook)
    {
        if (!o.IsLive) return;
        // The copy lets a hook add or remove components. Running is read at each turn, so one
        // disabled by an earlier hook is skipped.
        foreach (var c in o.Components.ToArray())
            if (c is Behaviour { Running: true } b)
            {
                try { hook(b); } catch (Exception e) { Log.Exception(e, b); }
            }
    }

    static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var child in o.Transform.ChildList) SetSceneRecursive(child.SceneObject, scene);
    }

    public void MoveToScene(SceneObject o, Scene scene)
    {
        if (o.Scene == scene) return;
        // Expects a top-level object: root lists are changed, but no parent is detached.
        o.Scene?.RemoveRoot(o);
        // Read before the scene changes. An object that was already live keeps its activity and
        // gets no activation hooks from the move.
        bool wasLive = o.IsLive;
        SetSceneRecursive(o, scene);
        scene.AddRoot(o);
        if (!wasLive) UpdateHierarchyActivity(o, true);
    }

    /// <summary>Puts a detached root into a scene and activates it.</summary>
    public void PlaceInScene(SceneObject root, Scene scene)
    {
        SetSceneRecursive(root, scene);
        scene.AddRoot(root);
        UpdateHierarchyActivity(root, true);
    }

    public SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{original.Name}'.");
        var clone = ObjectCloner.CloneTree(original);
        clone.Name = original.Name + "(Clone)";
        // Holds activation back until the clone is placed and its parent notified. Inside an outer
        // batch, the clone is returned before its OnCreate has run.
        using (BeginBatch())
        {
            if (worldPositionStays && original.IsLive)
            {
                // The clone has no parent yet, so the original's world pose is written as its
                // local pose. An original at local x 1 under an unrotated, unscaled parent at x 10
                // gives the clone x 11.
                clone.Transform.SetLocalPositionRaw(original.Transform.Position);
                clone.Transform.LocalRotation = original.Transform.Rotation;
                clone.Transform.LocalScale = original.Transform.LossyScale;
            }
            if (parent != null)
            {
                clone.Transform.SetParentRaw(parent, worldPositionStays);
                SetSceneRecursive(clone, parent.SceneObject.Scene);
                // With a parent, the given position and rotation are in world space, so they are
                // applied after parenting.
                if (position.HasValue) clone.Transform.Position = position.Value;
                if (rotation.HasValue) clone.Transform.Rotation = rotation.Value;
                UpdateHierarchyActivity(clone, parent.SceneObject.ActiveInHierarchy);
                NotifyChildrenChanged(parent);
            }
            else
            {
                if (position.HasValue) clone.Transform.LocalPosition = position.Value;
                if (rotation.HasValue) clone.Transform.LocalRotation = rotation.Value;
                PlaceInScene(clone, SceneForNewObjects());
            }
        }
        return clone;
    }

    // --- destroy ------------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj, float delay)
    {
        obj.IsDestroyPending = true;
        // A negative delay counts as 0. At time 3.0 a delay of 0.5 is due at 3.5, and one of -1 at
        // 3.0, which the next ProcessDestroyQueue handles.
        _destroyQueue.Add((obj, Time.CurrentTimeAsDouble + Math.Max(0f, delay)));
    }

    public void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // OnDisable for the subtree, then OnDestroy for everything that was created.
        if (o.ActiveInHierarchyField)
        {
            var changed = new List<Behaviour>();
            SetActivity(o, false, changed);
            foreach (var b in changed)
            {
                Routines.StopAll(b);
                Disable(b);
            }
        }
        // Collected after the OnDisable calls and regardless of activity, so behaviours created
        // earlier on objects that are now inactive get OnDestroy too.
        var all = new List<Behaviour>();
        CollectBehaviours(o, all);
        foreach (var b in all)
        {
            Routines.StopAll(b);
            if (b.Created && !b.IsDestroyed)
            {
                try { b.CallDestroy(); } catch (Exception e) { Log.Exception(e, b); }
            }
        }
        var parent = o.Transform.Parent;
        // The object leaves its parent's list only after the OnDestroy hooks, and before the
        // parent is told that its children changed.
        if (parent != null) parent.ChildList.Remove(o.Transform);
        else o.Scene?.RemoveRoot(o);
        o.MarkDestroyedRecursive();
        if (parent != null && !parent.IsDestroyed) NotifyChildrenChanged(parent);
    }

    static void CollectBehaviours(SceneObject o, List<Behaviour> into)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b) into.Add(b);
        foreach (var child in o.Transform.ChildList) CollectBehaviours(child.SceneObject, into);
    }

    public void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.CurrentTimeAsDouble;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, due) = _destroyQueue[i];
            if (due > now) continue;
            // The entry is removed before the object is destroyed, as hooks may queue more.
            // Stepping i back keeps the entry that moves into this slot from being skipped. Count
            // is read afresh, so a zero-delay destroy queued by a hook is handled in this pass.
            _destroyQueue.RemoveAt(i--);
            if (!obj.IsDestroyed) obj.DestroyNow();
        }
    }

    // --- frame passes -------------------------------------------------------------------------

    public void RunStarts()
    {
        int n = _pendingStart.Count;
        if (n == 0) return;
        if (_startBuffer.Length < n) _startBuffer = new Behaviour[Math.Max(n, _startBuffer.Length * 2)];
        // Taking a copy and clearing the list means that behaviours enabled by an OnStart wait for
        // the next RunStarts.
        _pendingStart.CopyTo(_startBuffer);
        _pendingStart.Clear();
        Array.Sort(_startBuffer, 0, n, BehaviourList.Comparer);
        for (int i = 0; i < n; i++)
        {
            var b = _startBuffer[i];
            _startBuffer[i] = null!;
            // Cleared even for those skipped below, so one that is disabled now is queued again
            // when it is next enabled.
            b.PendingStart = false;
            if (b.Started || !b.Running || b.IsDestroyed) continue;
            b.Started = true;
            try { b.CallStart(); } catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public void RunUpdate() => UpdateList.Run(static b => b.CallUpdate());
    public void RunFixedUpdate() => FixedList.Run(static b => b.CallFixedUpdate());
    public void RunLateUpdate() => LateList.Run(static b => b.CallLateUpdate());
    public void RunGui() => GuiList.Run(static b => b.CallGui());

    /// <summary>Calls a hook on every running behaviour of every scene (application events; rare).</summary>
    public void ForEachRunning(Action<Behaviour> hook)
    {
        // Collects everything first, so a hook may load scenes or change the tree. The order is
        // that of the tree, not of execution.
        var all = new List<Behaviour>();
        foreach (var s in Scenes.Loaded) foreach (var r in s.RootObjects) CollectBehaviours(r, all);
        foreach (var r in Scenes.PersistentScene.RootObjects) CollectBehaviours(r, all);
        foreach (var b in all)
        {
            if (!b.Running) continue;
            try { hook(b); } catch (Exception e) { Log.Exception(e, b); }
        }
    }
}

/// <summary>Behaviours sorted by execution order, then creation order; iterated over a snapshot.</summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// Kept sorted by Comparer at all times. Order and CreationIndex must not change while a
    /// behaviour is listed, or the binary search may not find it.
    /// </summary>
    readonly List<Behaviour> _items = new();
    Behaviour[] _buffer = new Behaviour[64];
    public static readonly IComparer<Behaviour> Comparer = Comparer<Behaviour>.Create(static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    });

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        int i = _items.BinarySearch(b, Comparer);
        if (i >= 0) return;
        // A failed search returns the complement of the insert position: adding order 3 to -5, 0,
        // 10 yields ~2, so it goes in at index 2.
        _items.Insert(~i, b);
    }

    public void Remove(Behaviour b)
    {
        int i = _items.BinarySearch(b, Comparer);
        if (i >= 0) _items.RemoveAt(i);
    }

    public void Run(Action<Behaviour> hook)
    {
        int n = _items.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Behaviour[Math.Max(n, _buffer.Length * 2)];
        // Hooks may change the list during the pass; behaviours added now are first called in the
        // next one. The buffer is shared between calls, so a hook must not run the same list
        // again.
        _items.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var b = _buffer[i];
            _buffer[i] = null!;
            // Skip what was disabled earlier in this pass, and what has not started yet.
            if (!b.Running || !b.Started) continue;
            try { hook(b); } catch (Exception e) { Log.Exception(e, b); }
        }
    }
}
