/*
 * Holds a directed graph of scenes and answers which scene comes first, next or before another.
 * WorldGraph stores the authored nodes and an entry passage, and keeps a handle-to-node map that
 * has to be rebuilt whenever the nodes change. A resolver copies the graph's handles when it is
 * constructed and indexes them by GUID, then reads connections and the entry from the graph at
 * each query. A selector must be initialised with its manager before its context, a graph paired
 * with a LinearResolver, can be read. The project settings hold the managers and the switch that
 * turns graph use on.
 */
using Tetherfall.Engine.Content;
using corvane.ProjectSettings.Runtime;

namespace corvane.SceneManagement.Runtime;

/// <summary>Which scene follows which: an entry, and one node per scene handle with ordered connections.</summary>
public sealed class WorldGraph : DataAsset, IAuthoredCallbacks
{
    [Serializable] public abstract class NodeBase { }

    [Serializable]
    public sealed class EntryNode : NodeBase
    {
        [Authored] internal SceneHandlePassage? _connection;
        public SceneHandlePassage? Connection => _connection;
    }

    [Serializable]
    public sealed class Node : NodeBase
    {
        [Authored] internal SceneHandle? _sceneHandle;
        [Authored] internal Connection[] _connections = Array.Empty<Connection>();
        public SceneHandle? Handle => _sceneHandle;
        public IReadOnlyList<Connection> Connections => _connections;
        public int ConnectionsCount => _connections.Length;
        public Connection this[int connectionIndex] => _connections[connectionIndex];
    }

    [Serializable]
    public struct Connection
    {
        /// <summary>
        /// Both ends may be null, as in a default Connection, so readers go through
        /// null-conditional access to reach the handle behind a passage.
        /// </summary>
        [Authored] internal SceneHandlePassage? _from;
        [Authored] internal SceneHandlePassage? _to;
        public Connection(SceneHandlePassage from, SceneHandlePassage to) { _from = from; _to = to; }
        public readonly SceneHandlePassage? From => _from;
        public readonly SceneHandlePassage? To => _to;
    }

    [Authored] bool _forceIncludeScenesToBuild = true;
    [Authored] internal EntryNode _entryNode = new();
    [Authored] internal Node[] _nodes = Array.Empty<Node>();
    /// <summary>
    /// Keys compare by instance, so a different SceneHandle object with the same GUID is not found
    /// here. Resolvers bridge that gap with Canonical.
    /// </summary>
    readonly Dictionary<SceneHandle, Node> _connectionsDictonary = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Stays false until the first rebuild, and nothing sets it back. Code that assigns _nodes
    /// later has to call RebuildMap itself, or lookups keep answering from the old nodes.
    /// </summary>
    bool _built;

    public bool ForceIncludeScenesToBuild => _forceIncludeScenesToBuild;
    /// <summary>
    /// Counts distinct handles in the map, so nodes without a handle and repeated handles are left
    /// out. CollectScenes bounds its walk with this number.
    /// </summary>
    public int NodeCount { get { EnsureMap(); return _connectionsDictonary.Count; } }

    void IAuthoredCallbacks.OnBeforeSave() { }
    void IAuthoredCallbacks.OnAfterLoad() => RebuildMap();

    /// <summary>Rebuilds the handle-to-node map from the nodes (after the data was loaded or set in code).</summary>
    public void RebuildMap()
    {
        _connectionsDictonary.Clear();
        foreach (var node in _nodes)
        {
            // Empty array slots and nodes without a handle are skipped, since a null key would
            // throw.
            if (node?._sceneHandle == null) continue;
            // The first node listed for a handle wins. With nodes A1, B, A2, where A1 and A2 share
            // a handle, only the connections of A1 are ever followed.
            if (!_connectionsDictonary.TryAdd(node._sceneHandle, node))
                Tetherfall.Engine.Log.Info("There is duplicate entries of SceneHandle's in nodes list, they will be ignored");
        }
        _built = true;
    }

    void EnsureMap()
    {
        if (!_built) RebuildMap();
    }

    public bool ContainsNode(SceneHandle handle) { EnsureMap(); return _connectionsDictonary.ContainsKey(handle); }

    public IEnumerable<Connection> GetConnections(SceneHandle handle)
    {
        // This is an iterator, so the map is checked when enumeration starts, not when the method
        // is called. A handle without a node gives an empty sequence.
        EnsureMap();
        if (!_connectionsDictonary.TryGetValue(handle, out var node)) yield break;
        foreach (var c in node._connections) yield return c;
    }

    public IEnumerable<SceneHandle> GetAllSceneHandles()
    {
        // Handles come out in node order, one per distinct instance. Comparing n with node drops a
        // later node that repeats a handle, and the seen set covers the same node object being
        // listed twice.
        EnsureMap();
        var seen = new HashSet<SceneHandle>(ReferenceEqualityComparer.Instance);
        foreach (var node in _nodes)
            if (node?._sceneHandle != null && _connectionsDictonary.TryGetValue(node._sceneHandle, out var n) && n == node && seen.Add(node._sceneHandle))
                yield return node._sceneHandle;
    }

    public bool TryGetEntryPoint(out SceneHandlePassage? passage)
    {
        passage = _entryNode._connection;
        return passage != null;
    }

    /// <summary>Builds a graph in code: an entry at the first handle and a chain of first connections (tools and tests).</summary>
    public static WorldGraph CreateChain(string name, IReadOnlyList<SceneHandle> chain, bool wrap = false)
    {
        var g = Create<WorldGraph>(name);
        // A handle without passages gets one added here, which changes the handle passed in. Each
        // scene uses this single passage both for arriving and for leaving.
        var entries = chain.Select(h => h.Passages.FirstOrDefault() ?? h.AddPassage()).ToArray();
        g._entryNode = new EntryNode { _connection = entries.Length > 0 ? entries[0] : null };
        // For A, B, C this gives A to B and B to C, and C has no connection unless wrap is set,
        // when it leads to A. A single wrapped handle connects to itself, and an empty chain gives
        // no nodes and a null entry.
        g._nodes = chain.Select((h, i) => new Node
        {
            _sceneHandle = h,
            _connections = i + 1 < chain.Count ? new[] { new Connection(entries[i], entries[i + 1]) }
                : wrap && chain.Count > 0 ? new[] { new Connection(entries[i], entries[0]) } : Array.Empty<Connection>(),
        }).ToArray();
        g.RebuildMap();
        return g;
    }

    /// <summary>Replaces the nodes (tools and tests).</summary>
    public void SetNodes(SceneHandlePassage? entry, params Node[] nodes)
    {
        // The nodes array is kept, not copied, so changing its elements afterwards needs another
        // RebuildMap. Existing resolvers also keep the handle list they took earlier.
        _entryNode = new EntryNode { _connection = entry };
        _nodes = nodes;
        RebuildMap();
    }

    /// <summary>
    /// The node belongs to no graph until it is passed to SetNodes.
    /// </summary>
    public static Node MakeNode(SceneHandle handle, params Connection[] connections) =>
        new() { _sceneHandle = handle, _connections = connections };
}

/// <summary>Answers where a graph is entered and which scene comes after or before another.</summary>
public abstract class WorldGraphResolver
{
    /// <summary>The outcome of a resolution: a status, the passage left or entered here, and the other scene with its passage.</summary>
    public readonly struct ResolveResult
    {
        /// <summary>
        /// True means a connection or entry was found, not that it leads anywhere: a connection
        /// with a null target succeeds with a null connectedHandle. Callers therefore test both.
        /// </summary>
        public readonly bool status;
        public readonly SceneHandlePassage? ownPassage;
        public readonly SceneHandle? connectedHandle;
        public readonly SceneHandlePassage? connectedPassage;

        public ResolveResult(bool status, SceneHandlePassage? ownPassage, SceneHandle? connectedHandle, SceneHandlePassage? connectedPassage)
        {
            this.status = status;
            this.ownPassage = ownPassage;
            this.connectedHandle = connectedHandle;
            this.connectedPassage = connectedPassage;
        }

        public static ResolveResult Success(SceneHandlePassage? ownPassage, SceneHandle? connectedHandle, SceneHandlePassage? connectedPassage) =>
            new(true, ownPassage, connectedHandle, connectedPassage);

        /// <summary>
        /// The default struct has a false status and null in the other fields.
        /// </summary>
        public static ResolveResult Fail => default;

        public static implicit operator bool(ResolveResult r) => r.status;
    }

    protected readonly WorldGraph graph;
    protected readonly List<SceneHandle> allHandles;
    protected readonly Dictionary<string, SceneHandle> _guids = new(StringComparer.Ordinal);

    protected WorldGraphResolver(WorldGraph graph)
    {
        this.graph = graph ?? throw new ArgumentNullException(nameof(graph));
        // A snapshot: handles added to the graph later stay unknown to this resolver, though
        // connections are read live. A new resolver is needed after the nodes are replaced.
        allHandles = graph.GetAllSceneHandles().ToList();
        foreach (var h in allHandles)
        {
            // GUIDs must be unique within a graph because lookups by identifier could otherwise
            // return the wrong scene. Handles are already distinct instances here, so a clash
            // means two objects share one identifier.
            if (!_guids.TryAdd(h.GUID, h))
                throw new ArgumentException($"Two scene handles of graph '{graph.Name}' share the identifier '{h.GUID}' ('{_guids[h.GUID].Name}' and '{h.Name}').");
        }
    }

    public IReadOnlyList<SceneHandle> AllSceneHandles => allHandles;

    public abstract ResolveResult ResolveNext(SceneHandle? startFrom);
    public abstract ResolveResult ResolvePrevious(SceneHandle? startFrom);

    /// <summary>
    /// There is no scene being left at the entry, so ownPassage is null.
    /// </summary>
    public virtual ResolveResult ResolveEntryPoint() =>
        graph.TryGetEntryPoint(out var passage) && passage != null
            ? ResolveResult.Success(null, passage.Handle, passage)
            : ResolveResult.Fail;

    public ResolveResult ResolveGUID(string? guid)
    {
        // A null, empty or unknown identifier falls through to the entry point, so a stored GUID
        // whose scene has left the graph still gives a place to start.
        if (!string.IsNullOrEmpty(guid) && _guids.TryGetValue(guid, out var h)) return ResolveResult.Success(null, h, null);
        return ResolveEntryPoint();
    }

    public bool TryGetHandleFromScenePath(string scenePath, out SceneHandle? handle)
    {
        // Tests handles in node order and returns the first match.
        foreach (var h in allHandles)
            if (SceneManager.Compare(h, scenePath)) { handle = h; return true; }
        handle = null;
        return false;
    }

    /// <summary>
    /// Swaps any handle for the graph's own instance with the same GUID, which the instance-keyed
    /// map requires. Null or a GUID outside the graph gives null, and the resolve methods then
    /// fail.
    /// </summary>
    protected SceneHandle? Canonical(SceneHandle? startFrom) =>
        startFrom != null && _guids.TryGetValue(startFrom.GUID, out var h) ? h : null;
}

/// <summary>Follows only the first connection of every node.</summary>
public sealed class LinearResolver : WorldGraphResolver
{
    public LinearResolver(WorldGraph graph) : base(graph) { }

    public override ResolveResult ResolveNext(SceneHandle? startFrom)
    {
        var start = Canonical(startFrom);
        if (start == null) return ResolveResult.Fail;
        // The loop body returns at once, so only the first connection counts. Having no connection
        // leads to Fail.
        foreach (var c in graph.GetConnections(start))
            return ResolveResult.Success(c.From, c.To?.Handle, c.To);
        return ResolveResult.Fail;
    }

    public override ResolveResult ResolvePrevious(SceneHandle? startFrom)
    {
        var target = Canonical(startFrom);
        if (target == null) return ResolveResult.Fail;
        SceneHandle? previous = null;
        // Walks forward from the entry and remembers the scene before. Repeats are allowed so that
        // a wrapped chain A, B, C comes round to A again and yields C as its predecessor. A scene
        // that first connections do not reach from the entry fails.
        foreach (var h in CollectScenes(true))
        {
            // The entry is met first with no predecessor, so that visit is passed over. In A, B,
            // C, B the predecessor of B is A, the first one met.
            if (h == target && previous != null)
            {
                // The connection is read backwards: its To side is the passage on the starting
                // scene, and its From side belongs to the previous one.
                foreach (var c in graph.GetConnections(previous))
                    return ResolveResult.Success(c.To, c.From?.Handle, c.From);
            }
            previous = h;
        }
        return ResolveResult.Fail;
    }

    /// <summary>
    /// The chain of first connections from the entry. Without infinite collection it ends when it comes back to
    /// the entry or reaches a scene it already gave; every walk is bounded by the node count, so a cycle that
    /// avoids the entry cannot hang a caller.
    /// </summary>
    public IEnumerable<SceneHandle> CollectScenes(bool allowInfiniteCollection)
    {
        var entry = ResolveEntryPoint();
        if (!entry || entry.connectedHandle == null) yield break;
        var first = entry.connectedHandle;
        // Once around the longest chain, plus the wrap back to the entry.
        int budget = 2 * Math.Max(1, graph.NodeCount) + 1;
        var seen = new HashSet<SceneHandle>(ReferenceEqualityComparer.Instance) { first };
        yield return first;
        var r = ResolveNext(first);
        // With three nodes the budget starts at 7, so at most six scenes follow the first. A
        // wrapped chain gives A, B, C, A, B, C, A and then stops, even with infinite collection.
        while (r && r.connectedHandle != null && --budget > 0)
        {
            var h = r.connectedHandle;
            // Ends a cycle that avoids the entry: A, B, C leading back to B gives A, B, C.
            if (!allowInfiniteCollection && h != first && !seen.Add(h)) yield break;
            yield return h;
            r = ResolveNext(h);
            // Looks one step ahead so that a wrapped chain A, B, C ends after C without giving A
            // again.
            if (!allowInfiniteCollection && r && r.connectedHandle == first) yield break;
        }
    }

    public static IEnumerable<SceneHandle> CollectScenes(WorldGraph worldGraphObject, bool allowInfiniteCollection) =>
        new LinearResolver(worldGraphObject).CollectScenes(allowInfiniteCollection);
}

/// <summary>Decides which graph and resolver a world-graph manager works with.</summary>
[Serializable]
public abstract class WorldGraphSelector
{
    public sealed class GraphContext
    {
        public readonly WorldGraph graph;
        public readonly WorldGraphResolver resolver;

        public GraphContext(WorldGraph graph)
        {
            this.graph = graph;
            // Throws for a null graph or for duplicate GUIDs, so a context exists only for a graph
            // that can be resolved.
            resolver = new LinearResolver(graph);
        }
    }

    public WorldGraphManager? graphManager { get; set; }
    public abstract GraphContext CurrentContext { get; }
    public abstract void Init();
    public abstract IEnumerable<WorldGraph> GetAdditionalGraphs();

    public void Init(WorldGraphManager manager)
    {
        // Set before the parameterless Init, which may read the manager, as the default selector
        // does.
        graphManager = manager;
        Init();
    }
}

/// <summary>Uses the manager's default graph.</summary>
[Serializable]
public sealed class DefaultWorldGraphSelector : WorldGraphSelector
{
    GraphContext? _context;

    public override GraphContext CurrentContext => _context ?? throw new InvalidOperationException("The selector has not been initialised.");
    /// <summary>
    /// Running it again builds a fresh context, which picks up the graph's current handles.
    /// </summary>
    public override void Init() => _context = new GraphContext(graphManager!.DefaultGraph ?? throw new InvalidOperationException("Graph not assigned!."));
    public override IEnumerable<WorldGraph> GetAdditionalGraphs() { yield break; }
}

/// <summary>The scene-management switches, the init graph and the managers.</summary>
[ProjectSettings("WorldGraph")]
public sealed class WorldGraphProjectSettings : ProjectSettingsAsset<WorldGraphProjectSettings>
{
    [Authored] bool _executeInitSequence;
    [Authored] WorldGraph? _initGraph;
    /// <summary>
    /// While this is off, managers skip their start-up phases and get no selector from Init.
    /// </summary>
    [Authored] bool _useGraphManagers;
    [Authored] WorldGraphManager[] _managers = Array.Empty<WorldGraphManager>();

    public bool ExecuteInitSequence { get => _executeInitSequence; set => _executeInitSequence = value; }
    public WorldGraph? InitGraph { get => _initGraph; set => _initGraph = value; }
    public bool UseGraphs { get => _useGraphManagers; set => _useGraphManagers = value; }
    public IEnumerable<WorldGraphManager> Managers => _managers;
    public IEnumerable<ISceneManagerModule> GetSceneManagerModules() => _managers;
    public void SetManagers(params WorldGraphManager[] managers) => _managers = managers;
}
