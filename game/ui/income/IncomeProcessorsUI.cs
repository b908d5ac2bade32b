using corvane.Pooling.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Income;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// The income popups on the game screen. Payments are queued class-wide, so anything may queue them without
/// knowing the screen; each frame the list shows the oldest while fewer than its limit are on screen, each in a
/// pooled entry that animates and returns itself. A level load drops what its predecessor left queued.
/// </summary>
public sealed class IncomeProcessorsUI : Behaviour
{
    /// <summary>One popup: a localisation term and the amount shown after its translation.</summary>
    public readonly struct PopupData
    {
        public readonly string Prefix;
        public readonly int Income;

        public PopupData(GenericIncomeProcessor processor) : this(processor.Term, processor.Income) { }

        public PopupData(string prefix, int income)
        {
            Prefix = prefix;
            Income = income;
        }

        /// <summary>One popup for several: the last one's prefix and the sum of all incomes (none and 0 for no popups).</summary>
        public static PopupData Combine(List<PopupData> popups)
        {
            string prefix = null!;
            int sum = 0;
            // By index: the income rules combine on every hit and must not allocate an enumerator.
            for (int i = 0; i < popups.Count; i++)
            {
                prefix = popups[i].Prefix;
                sum = Money.Add(sum, popups[i].Income);
            }
            return new PopupData(prefix, sum);
        }

        public static PopupData Combine(IEnumerable<PopupData> popups)
        {
            string prefix = null!;
            int sum = 0;
            foreach (var p in popups)
            {
                prefix = p.Prefix;
                sum = Money.Add(sum, p.Income);
            }
            return new PopupData(prefix, sum);
        }

        public override string ToString() => $"{Prefix} +{Income}";
    }

    static readonly Queue<PopupData> s_queue = new();

    [Authored] IncomeEntryUI? _entryTemplate;
    [Authored] RectTransform? _entriesParent;
    [Authored] int _maxActiveElements = 4;

    ComponentRecordPool<IncomeEntryUI>? _pool;
    WorldGraphManager.SceneWorkflow? _workflow;

    public IncomeEntryUI? EntryTemplate { get => _entryTemplate; set => _entryTemplate = value; }
    public RectTransform? EntriesParent { get => _entriesParent; set => _entriesParent = value; }
    public int MaxActiveElements { get => _maxActiveElements; set => _maxActiveElements = value; }
    public IReadOnlyList<IncomeEntryUI> ActiveEntries => _pool?.ActiveElements ?? (IReadOnlyList<IncomeEntryUI>)Array.Empty<IncomeEntryUI>();

    /// <summary>Popups waiting for a place on screen.</summary>
    public static int QueuedCount => s_queue.Count;

    public static void EnqueuePopup(PopupData popup) => s_queue.Enqueue(popup);

    /// <summary>Drops every queued popup.</summary>
    public static void ClearQueue() => s_queue.Clear();

    internal static void ResetStatics() => s_queue.Clear();

    /// <summary>What waits in the queue, oldest first.</summary>
    internal static PopupData[] QueuedPopups() => s_queue.ToArray();

    protected override void OnCreate()
    {
        if (!_entryTemplate.IsAlive() || !_entriesParent.IsAlive())
        {
            Log.Error($"IncomeProcessorsUI on '{SceneObject.Name}' needs an entry template and an entries parent.", this);
            return;
        }
        _pool = new ComponentRecordPool<IncomeEntryUI>(_entryTemplate!, _entriesParent);
        foreach (var existing in _entriesParent!.SceneObject.GetComponentsInChildren<IncomeEntryUI>(true))
            if (!ReferenceEquals(existing, _entryTemplate)) _pool.Release(existing);
        // Popups belong to the level they were earned in.
        _workflow = WorldGraphManager.Level;
        _workflow.BeforeLoad += OnBeforeLevelLoad;
    }

    protected override void OnDestroy()
    {
        if (_workflow != null) _workflow.BeforeLoad -= OnBeforeLevelLoad;
        _workflow = null;
        _pool?.ReleaseAll();
    }

    void OnBeforeLevelLoad(WorldGraphManager manager, SceneHandle handle)
    {
        ClearQueue();
        _pool?.ReleaseAll();
    }

    protected override void OnDisable() => _pool?.ReleaseAll();

    protected override void OnUpdate()
    {
        if (_pool == null) return;
        while (s_queue.Count > 0 && _pool.ActiveElements.Count < _maxActiveElements)
        {
            var popup = s_queue.Dequeue();
            var entry = _pool.Get();
            entry.SetPopup(popup);
            entry.Transform.SetAsLastSibling();
        }
    }
}
