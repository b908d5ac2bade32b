/*
 * Turns game events into level reports and sends them in the order they were made. While enabled,
 * the component listens for level start, load, win and reload, and for shots and deaths. The level
 * handlers check the started and won flags, copy the numbers they need and hand a closure to
 * WaitForGantrel, which runs it through Send or queues it. Init, called by the integration
 * manager, arranges for OnInitialized to empty that queue once the publisher layer is up. A/B
 * values bypass the queue.
 */
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Weapons;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;
using Tetherfall.Sdk;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>
/// Turns play into level analytics: the start, the win (with kills and ropes fired) and the failure with its
/// restart, to the game-analytics service and, through the publisher layer, to its back-ends. A level counts from
/// its start event to the next level load. Reports made before the publisher layer is up wait, in order.
/// </summary>
public sealed class AnalyticsManager : IntegrationInstance<AnalyticsManager>
{
    public const string AB_TESTS_SERVICE = "GMA";
    public const string LEVEL = "level";
    public const string LevelStatsEvent = "level_stats";
    public const string LevelRestartEvent = "level_restart";
    public const string RobotsKilledField = "robots_killed";
    public const string RopesFiredField = "ropes_fired";

    [Authored] Property<int> _currentLevelNumber = new();
    [Authored] GameEventsInterface _gameEvents = new();

    bool _gantrelInitialized;
    int _shootsFired, _robotsKilled;
    /// <summary>
    /// Set by the start event and cleared only by the next level load, so it stays true through a
    /// win or a reload request.
    /// </summary>
    bool _levelStarted;
    bool _levelWon;
    /// <summary>
    /// Closures rather than data: each holds the level and counts copied when its event happened,
    /// so a late send still reports the old values.
    /// </summary>
    readonly Queue<Action> _pendingReports = new();
    IReadOnlyEvent? _levelStartedEvent;
    WorldGraphManager.SceneWorkflow? _levelWorkflow;

    public int ShootsFired => _shootsFired;
    public int RobotsKilled => _robotsKilled;
    public bool LevelStarted => _levelStarted;
    public int PendingReports => _pendingReports.Count;

    /// <summary>
    /// Read afresh on each use; 0 when the property has no integer member behind it.
    /// </summary>
    int Level => _currentLevelNumber?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>"a_b": a name and a number joined by an underscore.</summary>
    public static string _(string a, int b) => a + "_" + b.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Init(IntegrationManager root)
    {
        // Removing first is harmless when nothing is attached, and keeps a repeated Init from
        // subscribing twice.
        Gantrel.OnInitialized -= OnInitialized;
        if (Gantrel.IsInitialized) OnInitialized();
        else Gantrel.OnInitialized += OnInitialized;
    }

    protected override void OnDestroy() => Gantrel.OnInitialized -= OnInitialized;

    protected override void OnEnable()
    {
        _levelStartedEvent = _gameEvents?.LevelStarted;
        // A failed subscription clears the field, so OnDisable has no event to detach from.
        if (!ModelEvents.Subscribe(_levelStartedEvent, OnLevelStart, "level-started", this)) _levelStartedEvent = null;
        // Held in a field so that OnDisable detaches from the very object subscribed here.
        _levelWorkflow = WorldGraphManager.Level;
        _levelWorkflow.AfterLoad += OnLevelLoaded;
        WorldGraphManager.BeforeLevelCompletion += OnLevelWin;
        WorldGraphManager.BeforeLevelReload += OnLevelReload;
        // This event and the next are static: without the matching removal in OnDisable they would
        // keep a disabled component counting and reachable.
        GunComponent.sShooted += OnShot;
        DamagableCharacter.sDied += OnDied;
    }

    protected override void OnDisable()
    {
        ModelEvents.Unsubscribe(_levelStartedEvent, OnLevelStart);
        _levelStartedEvent = null;
        if (_levelWorkflow != null) _levelWorkflow.AfterLoad -= OnLevelLoaded;
        _levelWorkflow = null;
        WorldGraphManager.BeforeLevelCompletion -= OnLevelWin;
        WorldGraphManager.BeforeLevelReload -= OnLevelReload;
        GunComponent.sShooted -= OnShot;
        DamagableCharacter.sDied -= OnDied;
    }

    void OnInitialized()
    {
        Gantrel.OnInitialized -= OnInitialized;
        // Set before the queue is emptied. A report made by a running report still joins the queue
        // while others wait, and the loop then reaches it in turn.
        _gantrelInitialized = true;
        while (_pendingReports.Count > 0) Send(_pendingReports.Dequeue());
    }

    void WaitForGantrel(Action report)
    {
        // The empty-queue test preserves order: with the layer up but reports still waiting, a new
        // one goes behind them instead of overtaking.
        if (_gantrelInitialized && _pendingReports.Count == 0) Send(report);
        else _pendingReports.Enqueue(report);
    }

    void Send(Action report)
    {
        // A report that throws is logged and not retried; catching here lets the queue continue
        // with the next one.
        try { report(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    void OnShot() => _shootsFired++;
    void OnDied(DamagableCharacter character, DamageResult result) => _robotsKilled++;

    void OnLevelLoaded(WorldGraphManager manager, SceneHandle? handle, Scene? scene)
    {
        // The kill and shot counters are left alone here; OnLevelStart zeroes them.
        _levelStarted = false;
        _levelWon = false;
    }

    void OnLevelStart()
    {
        // A second start within one load is refused before the counters are touched, so the
        // running totals survive.
        if (_levelStarted)
        {
            Log.Error("Can't send level start event, level already started.", this);
            return;
        }
        _levelStarted = true;
        // Read now, not inside the closure, because the property may have moved on by the time a
        // queued report runs.
        int level = Level;
        _shootsFired = 0;
        _robotsKilled = 0;
        WaitForGantrel(() =>
        {
            Gantrel.NotifyLevelStart(level);
            SdkServices.Current.GameAnalytics.AddProgressionEvent(ProgressionStatus.Start, _(LEVEL, level));
        });
        IntegrationManager.Log("LEVEL START EVENT".Yellow());
    }

    void OnLevelWin(WorldGraphManager manager, SceneHandle? handle, Scene? scene)
    {
        if (!_levelStarted)
        {
            Log.Error("Can't send level win event, level not started.", this);
            return;
        }
        // Remembered so that a reload after the win is not reported as a failure.
        _levelWon = true;
        // Whole-number division drops an odd shot: 7 shots are reported as 3 ropes.
        int level = Level, kills = _robotsKilled, ropes = _shootsFired / 2;
        WaitForGantrel(() =>
        {
            Gantrel.NotifyLevelCompleted(level, true);
            var ga = SdkServices.Current.GameAnalytics;
            ga.AddProgressionEvent(ProgressionStatus.Complete, _(LEVEL, level));
            ga.AddDesignEvent(LevelStatsEvent, new Dictionary<string, object>
            {
                [LEVEL] = level, [RobotsKilledField] = kills, [RopesFiredField] = ropes,
            });
        });
        IntegrationManager.Log("LEVEL WIN EVENT".Green());
    }

    void OnLevelReload(WorldGraphManager manager, SceneHandle? handle, Scene? scene)
    {
        // Runs before the reload, while the flags still describe the level being left; the load
        // that follows clears them.
        if (!_levelStarted)
        {
            Log.Error("Can't send level fail event, level not started.", this);
            return;
        }
        // Playing a won level again is no failure of it.
        if (_levelWon)
        {
            IntegrationManager.Log("A won level is reloaded; no failure is reported.");
            return;
        }
        int level = Level;
        // One closure carries both the restart and the failure, so they wait and go out together.
        WaitForGantrel(() =>
        {
            var ga = SdkServices.Current.GameAnalytics;
            ga.AddDesignEvent(LevelRestartEvent, new Dictionary<string, object> { [LEVEL] = level });
            Gantrel.NotifyLevelCompleted(level, false);
            ga.AddProgressionEvent(ProgressionStatus.Fail, _(LEVEL, level));
        });
        IntegrationManager.Log("LEVEL RESTART EVENT".Orange());
        IntegrationManager.Log("LEVEL FAIL EVENT".Red());
    }

    /// <summary>Sets A/B properties of the second analytics client under "GMA".</summary>
    public void SendABValues(IDictionary<string, object> values)
    {
        // Null or empty values send nothing.
        if (values == null || values.Count == 0) return;
        // Through the bridge when there is one: it holds the call until the client has started.
        if (ZornmetricsIntegration.Instance is { } bridge) bridge.SetAbProperties(AB_TESTS_SERVICE, values);
        else SdkServices.Current.NativeAnalytics.SetAbProperties(AB_TESTS_SERVICE, new Dictionary<string, object>(values));
    }
}
