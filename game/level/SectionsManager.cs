using System.Collections;
using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// What the level end needs of the advertisements: whether an interstitial is ready, showing one, and whether one
/// is still on screen or on its way. The ads manager provides it; without one no interstitial is ever ready.
/// </summary>
public interface ILevelInterstitials
{
    bool IsInterstitialReady { get; }
    bool IsShowingInterstitial { get; }
    bool IsRequestedShowingInterstitial { get; }
    void TryToShowInterstitial(string placement);
}

/// <summary>
/// The controller of one level scene. It collects the sections, places the player at the first one and activates
/// it; at level start it fills the first section's progress sets and wakes its actors. Kills (and, in hostage mode,
/// rescues) empty the sets and move the level's progress; a cleared section waits, then carries the player along
/// its transition to the next section, or, after the last one, completes the level. It turns the player's death and
/// a declined revive into the game's death and failure events, and publishes the box around the current section's
/// living enemies every physics step.
/// </summary>
[ExecutionOrder(100)]
public sealed class SectionsManager : Behaviour
{
    public const string LevelEndPlacement = "level_end";
    public const string LevelFailPlacement = "level_fail";
    public const string NoConnectedSectionMessage = "Transition to section don't led to selection of new section";

    /// <summary>The counting of one kind of level actor (enemies, hostages).</summary>
    public sealed class LevelProgressElement
    {
        readonly HashSet<Component> _current = new();
        // Counted actors of sections not set up yet, and those dealt with: one dealt with before its section comes
        // (a robot of a later section killed from afar) is counted then and never waited for.
        readonly HashSet<Component> _pending = new();
        readonly HashSet<Component> _dealt = new();
        readonly bool _listed;

        public int AllProgressCount { get; private set; }
        public int CurrentProgressCount { get; private set; }
        public IReadOnlyCollection<Component> CurrentSelectionProgressActors => _current;

        // The set itself, for the per-step walk that must not box an enumerator.
        internal HashSet<Component> CurrentSet => _current;

        /// <summary>An element for a level total; its sections' actors are known only when each is set up.</summary>
        public LevelProgressElement(int levelTotal)
        {
            AllProgressCount = levelTotal;
            CurrentProgressCount = levelTotal;
        }

        /// <summary>An element that counts these actors of the whole level.</summary>
        public LevelProgressElement(IEnumerable<Component> levelActors)
        {
            _listed = true;
            foreach (var a in levelActors)
                if (a != null && _pending.Add(a)) AllProgressCount++;
            CurrentProgressCount = AllProgressCount;
        }

        /// <summary>
        /// The section's actors become the current set. One whose object is inactive now leaves both counts; one
        /// already dealt with is not waited for again.
        /// </summary>
        public LevelProgressElement SetupSection(IEnumerable<Component> actors)
        {
            _current.Clear();
            foreach (var a in actors)
            {
                if (a == null || _dealt.Contains(a)) continue;
                bool pending = _pending.Remove(a);
                if (ValidateActors(a)) _current.Add(a);
                else if (pending || !_listed)
                {
                    AllProgressCount--;
                    CurrentProgressCount--;
                }
            }
            return this;
        }

        /// <summary>Whether the actor counts: its object is active in the hierarchy.</summary>
        public bool ValidateActors(Component actor) => actor.IsAlive() && actor.SceneObject.ActiveInHierarchy;

        /// <summary>The actor is dealt with; true when it was one of the current section's.</summary>
        public bool Remove(Component actor)
        {
            if (!_current.Remove(actor)) return false;
            CurrentProgressCount--;
            _dealt.Add(actor);
            return true;
        }

        /// <summary>An actor of a section not played yet is dealt with: counted now, not waited for later.</summary>
        public bool RemoveEarly(Component actor)
        {
            if (!_pending.Remove(actor)) return false;
            CurrentProgressCount--;
            _dealt.Add(actor);
            return true;
        }
    }

    [Authored] ValueProvider<bool> _isHostageInProgress = new(false);
    [Authored] float _playerMoveDelay = 2f;
    [Authored] Property<float> _levelUIProgress = new();
    [Authored] Property<int> _levelKills = new();
    [Authored] GameEventsInterface _gameEvents = new();
    [Authored] HapticType _winHaptic = HapticType.LightImpact;
    [Authored] HapticType _failHaptic = HapticType.LightImpact;
    [Authored] float _beforeAdDelay = 1f;

    bool _levelStarted;
    bool _levelCompleted;
    bool _levelFailed;
    bool _created;
    bool _levelStartSubscribed;
    bool _hostageModeSubscribed;
    readonly List<LevelSection> _sections = new();
    Player? _player;
    readonly Dictionary<Type, LevelProgressElement> _progressElements = new();
    bool _onlyHostagesNotified;
    bool _clearing;

    public static event Action? LevelFailed;
    public static event Action? OnlyHostagesLeft;
    public static event Action? TransitionEnded;

    /// <summary>The next section-cleared routine skips its waits and the jump runs in one step.</summary>
    public static bool NextTransitionImmediate { get; set; }

    /// <summary>
    /// The box around the current section's living enemies, for the player camera. While there are none it keeps
    /// the last box (the camera keeps its aim) and <see cref="HasCurrentSectionEnemiesBounds"/> is false.
    /// </summary>
    public static Bounds CurrentSectionEnemiesBounds { get; private set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>Whether the last physics step found living enemies in the current section.</summary>
    public static bool HasCurrentSectionEnemiesBounds { get; private set; }

    /// <summary>The advertisements the level end asks; none means no interstitial is ever ready.</summary>
    public static ILevelInterstitials? Interstitials { get; set; }

    /// <summary>Completes the level at the end of the last section; the world-graph manager's completion by default.</summary>
    internal static Action CompleteLevel { get; set; } = WorldGraphManager.TryCompleteLevel;

    internal static void ResetStatics()
    {
        LevelFailed = OnlyHostagesLeft = TransitionEnded = null;
        NextTransitionImmediate = false;
        CurrentSectionEnemiesBounds = new Bounds(Vector3.Zero, Vector3.One);
        HasCurrentSectionEnemiesBounds = false;
        Interstitials = null;
        s_current = null;
        CompleteLevel = WorldGraphManager.TryCompleteLevel;
        // The player camera turns toward the living robots of the section being played, when there are any.
        Weapons.PlayerCamera.CurrentSectionEnemiesBounds = static () => HasCurrentSectionEnemiesBounds ? CurrentSectionEnemiesBounds : null;
    }

    static SectionsManager? s_current;

    /// <summary>The manager of the level being played; none between levels.</summary>
    public static SectionsManager? Current => s_current.IsAlive() ? s_current : null;

    public LevelSection? FirstSection { get; private set; }
    public IReadOnlyList<LevelSection> Sections => _sections;
    public bool LevelStarted => _levelStarted;
    public bool LevelCompleted => _levelCompleted;
    public bool IsLevelFailed => _levelFailed;
    public IReadOnlyDictionary<Type, LevelProgressElement> ProgressElements => _progressElements;

    /// <summary>The level's progress: the share of counted actors dealt with, 0 to 1.</summary>
    public float Progress { get; private set; }

    public float PlayerMoveDelay { get => _playerMoveDelay; set => _playerMoveDelay = value; }
    public float BeforeAdDelay { get => _beforeAdDelay; set => _beforeAdDelay = value; }

    /// <summary>For code and tests that build a level without content: the model members the manager works with.</summary>
    public void Configure(GameEventsInterface gameEvents, Property<float>? levelProgress = null, Property<int>? levelKills = null, ValueProvider<bool>? hostageMode = null)
    {
        _gameEvents = gameEvents ?? new GameEventsInterface();
        _levelUIProgress = levelProgress ?? new Property<float>();
        _levelKills = levelKills ?? new Property<int>();
        if (hostageMode.HasValue) _isHostageInProgress = hostageMode.Value;
    }

    Player? CurrentPlayer
    {
        get
        {
            if (!_player.IsAlive()) _player = Player.Instance.GetValue().IsAlive() ? Player.Instance.GetValue() : null;
            return _player;
        }
    }

    bool HostageMode => _isHostageInProgress.Value;

    // --- creation and destruction ---------------------------------------------------------------------

    protected override void OnCreate()
    {
        NextTransitionImmediate = false;
        s_current = this;
        if (_levelKills.HasReference) _levelKills.Value = 0;
        _sections.Clear();
        // Sections switch themselves on before the manager is created (they come first in the creation order).
        foreach (var s in LevelSection.AllEnabled)
            if (s.IsAlive() && s.SceneObject.ActiveInHierarchy) _sections.Add(s);
        _player = Player.Instance.GetValue().IsAlive() ? Player.Instance.GetValue() : null;
        FirstSection = _sections.Find(static s => s.StartSection);
        if (FirstSection == null)
        {
            Log.Error($"The level '{SceneObject.Scene?.Name}' has no start section: mark one of its {_sections.Count} sections as the start section. The level cannot be played.", this);
            return;
        }
        _created = true;

        var enemies = new List<Component>();
        foreach (var s in _sections) enemies.AddRange(s.Enemies);
        _progressElements[typeof(Enemy)] = new LevelProgressElement(enemies);
        ApplyHostageMode(HostageMode);
        // A constant mode never changes and cannot be observed.
        _hostageModeSubscribed = _isHostageInProgress.InPropertyMode;
        if (_hostageModeSubscribed) _isHostageInProgress.ValueChanged += OnHostageModeChanged;
        _levelStartSubscribed = ModelEvents.Subscribe(_gameEvents.LevelStarted, OnLevelStarted, "level started", this);

        var player = CurrentPlayer;
        if (player != null) FirstSection.SetTransformToStartPoint(player.Transform);
        else Log.Warning($"The level '{SceneObject.Scene?.Name}' has no player to place at its first section.", this);
        if (player != null)
        {
            player.TargetPosition = player.Transform.Position;
            player.TargetRotation = player.Transform.Rotation;
        }

        LevelSection.sSectionActivated += OnSectionActivated;
        DamagableCharacter.sDied += OnCharacterDied;
        LevelHostages.sSaved += OnHostageSaved;
        Player.sDied += OnPlayerDied;
        Player.sReviveRejected += OnReviveRejected;

        FirstSection.Deactivate();
        FirstSection.Activate();
        if (!FirstSection.Active)
            Log.Error($"The first section '{FirstSection.SceneObject.Name}' could not become active: '{LevelSection.ActiveSection?.SceneObject.Name}' still is.", this);
        // Before the start the camera looks at the first section's robots.
        SetBoundsFrom(FirstSection.Enemies);
        UpdateProgress();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
        if (!_created) return;
        _created = false;
        if (_hostageModeSubscribed) _isHostageInProgress.ValueChanged -= OnHostageModeChanged;
        if (_levelStartSubscribed) ModelEvents.Unsubscribe(_gameEvents.LevelStarted, OnLevelStarted);
        LevelSection.sSectionActivated -= OnSectionActivated;
        DamagableCharacter.sDied -= OnCharacterDied;
        LevelHostages.sSaved -= OnHostageSaved;
        Player.sDied -= OnPlayerDied;
        Player.sReviveRejected -= OnReviveRejected;
    }

    // --- hostage mode -------------------------------------------------------------------------------

    void OnHostageModeChanged(bool oldValue, bool newValue) => ApplyHostageMode(newValue);

    void ApplyHostageMode(bool on)
    {
        if (_levelStarted) return;
        if (!on)
        {
            _progressElements.Remove(typeof(ILevelHostage));
            return;
        }
        if (_progressElements.ContainsKey(typeof(ILevelHostage))) return;
        var hostages = new List<Component>();
        foreach (var s in _sections)
            foreach (var h in s.Hostages)
                if (h is Component c) hostages.Add(c);
        _progressElements[typeof(ILevelHostage)] = new LevelProgressElement(hostages);
    }

    // --- level start and section activation ----------------------------------------------------------

    void OnLevelStarted()
    {
        if (_levelStarted || FirstSection == null) return;
        SetupSection(FirstSection);
        _levelStarted = true;
        FirstSection.ActivateActors();
        ClearIfNothingToDo(FirstSection);
    }

    void OnSectionActivated(LevelSection section)
    {
        if (ReferenceEquals(section, FirstSection) || !_sections.Contains(section)) return;
        SetupSection(section);
    }

    void SetupSection(LevelSection section)
    {
        _progressElements[typeof(Enemy)].SetupSection(section.Enemies);
        if (_progressElements.TryGetValue(typeof(ILevelHostage), out var hostages))
        {
            var list = new List<Component>();
            foreach (var h in section.Hostages)
                if (h is Component c) list.Add(c);
            hostages.SetupSection(list);
        }
    }

    // A section with nothing left to count would never clear (clearing waits for a death or a rescue).
    void ClearIfNothingToDo(LevelSection section)
    {
        if (!section.Active || _clearing || !AllSetsEmpty()) return;
        ClearTest();
        UpdateProgress();
    }

    // --- kills and rescues ------------------------------------------------------------------------------

    void OnCharacterDied(DamagableCharacter character, DamageResult result)
    {
        var owner = character.Owner;
        if (owner == null || !owner.Modules.TryGet<Enemy>(out var enemy) || enemy == null) return;
        var element = _progressElements[typeof(Enemy)];
        if (element.Remove(enemy))
        {
            if (_levelKills.HasReference) _levelKills.Value = _levelKills.Value + 1;
            ClearTest();
            UpdateProgress();
        }
        else if (element.RemoveEarly(enemy))
        {
            // A robot of a later section killed from here: counted now, and its section does not wait for it.
            if (_levelKills.HasReference) _levelKills.Value = _levelKills.Value + 1;
            UpdateProgress();
        }
    }

    void OnHostageSaved(ILevelHostage hostage)
    {
        if (hostage is not Component c || !_progressElements.TryGetValue(typeof(ILevelHostage), out var element)) return;
        if (element.Remove(c))
        {
            ClearTest();
            UpdateProgress();
        }
        else if (element.RemoveEarly(c)) UpdateProgress();
    }

    void UpdateProgress()
    {
        int all = 0, current = 0;
        foreach (var e in _progressElements.Values)
        {
            all += e.AllProgressCount;
            current += e.CurrentProgressCount;
        }
        Progress = all == 0 ? 0f : Mathx.Clamp01((all - current) / (float)all);
        if (_levelUIProgress.HasReference) _levelUIProgress.Value = Progress;
    }

    bool AllSetsEmpty()
    {
        foreach (var e in _progressElements.Values)
            if (e.CurrentSelectionProgressActors.Count > 0) return false;
        return true;
    }

    void ClearTest()
    {
        if (HostageMode && !_onlyHostagesNotified)
        {
            bool othersEmpty = true;
            foreach (var (type, e) in _progressElements)
                if (type != typeof(ILevelHostage) && e.CurrentSelectionProgressActors.Count > 0) othersEmpty = false;
            if (othersEmpty)
            {
                _onlyHostagesNotified = true;
                Raise(OnlyHostagesLeft);
            }
        }
        if (AllSetsEmpty()) SectionCleared();
    }

    void SectionCleared()
    {
        var section = LevelSection.ActiveSection;
        // Between a clearing and the next section's activation nothing is to be cleared.
        if (section == null || _clearing) return;
        _onlyHostagesNotified = false;
        _clearing = true;
        section.Deactivate();
        section.DeactivateActors();
        StartRoutine(SectionClearedRoutine(section));
    }

    IEnumerator SectionClearedRoutine(LevelSection section)
    {
        var transition = section.Transition;
        bool shaped = transition.IsAlive() && transition!.Valid;
        bool last = !shaped || transition!.ConnectedSection == null;
        // A jump to nowhere would leave the level with no section to play: the section counts as the last one.
        if (shaped && last)
            Log.Warning(NoConnectedSectionMessage + $": '{section.SceneObject.Name}' has no connected section, so the level ends there.", section);

        if (!NextTransitionImmediate)
        {
            var ads = Interstitials;
            if (!last || ads == null || !ads.IsInterstitialReady)
                yield return Wait.Seconds(_playerMoveDelay);
            else
            {
                yield return Wait.Seconds(_beforeAdDelay);
                ads.TryToShowInterstitial(LevelEndPlacement);
                yield return Wait.EndOfFrame;
                while (ads.IsShowingInterstitial || ads.IsRequestedShowingInterstitial) yield return null;
            }
        }

        LevelSection? next = null;
        if (!last)
        {
            var player = CurrentPlayer;
            if (player != null)
                yield return transition!.Transition(player, NextTransitionImmediate);
            else
                Log.Error($"No player to carry from '{section.SceneObject.Name}' to the next section.", this);
            next = transition!.ConnectedSection;
            if (next != null)
            {
                _clearing = false;
                next.Activate();
                next.ActivateActors();
            }
        }
        else
        {
            // A player who dies during the last wait may still be revived: the level ends when that is decided.
            var player = CurrentPlayer;
            while (player != null && player.Dead && !_levelFailed && player.IsAlive()) yield return null;
            if (!_levelFailed && (player == null || !player.Dead))
            {
                _levelCompleted = true;
                Haptics.PlayPreset(_winHaptic);
                try { CompleteLevel(); }
                catch (Exception e) { Log.Exception(e, this); }
            }
        }
        _clearing = false;
        NextTransitionImmediate = false;
        Raise(TransitionEnded);
        if (next != null) ClearIfNothingToDo(next);
    }

    // --- the player's death and failure -------------------------------------------------------------

    void OnPlayerDied()
    {
        if (_levelCompleted) return;
        _gameEvents.InvokePlayerDeathIfBound(this);
        Haptics.PlayPreset(_failHaptic);
    }

    void OnReviveRejected()
    {
        Interstitials?.TryToShowInterstitial(LevelFailPlacement);
        _levelFailed = true;
        Raise(LevelFailed);
        _gameEvents.InvokeLevelFailIfBound(this);
    }

    // --- enemy bounds -----------------------------------------------------------------------------------

    protected override void OnFixedUpdate()
    {
        if (!_created) return;
        bool any = false;
        var bounds = default(Bounds);
        foreach (var e in _progressElements[typeof(Enemy)].CurrentSet) Grow(e, ref bounds, ref any);
        PublishBounds(bounds, any);
    }

    void SetBoundsFrom(IEnumerable<Component> enemies)
    {
        bool any = false;
        var bounds = default(Bounds);
        foreach (var e in enemies) Grow(e, ref bounds, ref any);
        PublishBounds(bounds, any);
    }

    static void Grow(Component enemy, ref Bounds bounds, ref bool any)
    {
        if (!enemy.IsAlive()) return;
        var b = EnemyBounds(enemy);
        if (!any) bounds = b;
        else bounds.Encapsulate(b);
        any = true;
    }

    // With no robot left the last box stays: the camera keeps its aim instead of turning to the origin.
    static void PublishBounds(Bounds bounds, bool any)
    {
        HasCurrentSectionEnemiesBounds = any;
        if (any) CurrentSectionEnemiesBounds = bounds;
    }

    static Bounds EnemyBounds(Component enemy)
    {
        var rig = (enemy as CharacterModule)?.Ragdoll?.PhysicsRig;
        return rig != null ? rig.Bounds : new Bounds(enemy.Transform.Position, Vector3.One);
    }

    /// <summary>Draws the enemies' box as a red wire box with the engine's debug lines.</summary>
    public void DrawGizmos() => DebugDraw.WireBox(CurrentSectionEnemiesBounds.Center, CurrentSectionEnemiesBounds.Size, new Color(1f, 0f, 0f, 1f));

    static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, h.Target as EngineObject); }
        }
    }
}

internal static class GameEventsExtensions
{
    public static void InvokePlayerDeathIfBound(this GameEventsInterface events, Component context)
    {
        if (events.PlayerDied is DataModelMemberReference { HasReference: true }) events.InvokePlayerDeath();
        else Log.Error($"{context.GetType().Name} on '{context.SceneObject.Name}' has no player-died event bound.", context);
    }

    public static void InvokeLevelFailIfBound(this GameEventsInterface events, Component context)
    {
        if (events.LevelFailed is DataModelMemberReference { HasReference: true }) events.InvokeLevelFail();
        else Log.Error($"{context.GetType().Name} on '{context.SceneObject.Name}' has no level-failed event bound.", context);
    }
}
