using System.Globalization;
using System.Numerics;
using System.Text;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// What a tie went to: the second end of a robot's tie (a trap, another robot, a post, a wall, a loose prop, the
/// ground), or what else was roped (a cage's bar, a drone tied to a robot, a lever).
/// </summary>
public enum TieKind { Trap, Robot, Post, Wall, Prop, Ground, CageBar, Drone, Lever }

/// <summary>
/// A player for the level runs, over <see cref="LevelPlayer"/>: it sees the game only as a person does (where
/// robots, props and buttons are on screen, what the test advertisement shows) and acts only through injected
/// pointer input. A shot is a press on a point of the screen and a release there a frame later; before pressing, the
/// player checks that the gun's ray through the point would meet what it aims at first (a wall in between is seen).
/// Every frame it steps is checked by a <see cref="FrameGuard"/>. Test advertisements are closed by their X.
/// It uses no test framework, so the benchmarks run it too.
/// </summary>
public sealed class ScriptedPlayer : IDisposable
{
    // The robot's bones in the order a player aims at them: the body first, then the limbs.
    static readonly HumanoidBone[] AimBones =
    {
        HumanoidBone.Chest, HumanoidBone.Spine, HumanoidBone.Hips, HumanoidBone.Head,
        HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm, HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg,
        HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
    };

    /// <summary>The local time when a run starts.</summary>
    public static readonly DateTime FirstDay = new(2024, 3, 9, 12, 0, 0);

    readonly string _dir;
    readonly bool _ownsDir;
    readonly List<Collider> _colliders = new();
    readonly List<SceneObject> _roots = new();
    int _shots;
    int _levelCompletions;
    TieKind? _lastKind;

    public LevelPlayer Play { get; }
    public FrameGuard Guard { get; }
    public string DataDir => _dir;
    public int Frames => Play.Frames;

    /// <summary>Shots that hit something (the gun fired).</summary>
    public int Shots => _shots;

    /// <summary>How many ties went to each kind of second end.</summary>
    public Dictionary<TieKind, int> Ties { get; } = new();

    /// <summary>Advertisements closed by their X, by placement.</summary>
    public List<string> AdsClosed { get; } = new();

    /// <summary>Frames between the end of one tie and the next decision.</summary>
    public int TieGap { get; set; } = 30;

    /// <summary>
    /// Boots the game on a data folder (a new one by default) whose player is about to play <paramref name="level"/>:
    /// for a later level, a first boot on the folder stores that the levels before it were completed, as a returning
    /// player's save would.
    /// </summary>
    public ScriptedPlayer(int level = 1, int seed = 1, string? dataDir = null)
        : this(PrepareFolder(dataDir, level, seed), dataDir == null, seed)
    {
    }

    /// <summary>Boots the game on a data folder as it is (a player's folder prepared before), or in a scene of its own.</summary>
    public ScriptedPlayer(string dataDir, int seed = 1, string? scene = null) : this(dataDir, false, seed, scene)
    {
    }

    ScriptedPlayer(string dataDir, bool ownsDir, int seed, string? scene = null)
    {
        _ownsDir = ownsDir;
        _dir = dataDir;
        Play = new LevelPlayer(_dir, seed, scene);
        // The calendar the offers count days by runs with the simulated time, from a fixed day.
        Tetherfall.Engine.App.SetClock(() => FirstDay.AddSeconds(Play.Frames * (double)LevelPlayer.Dt));
        Guard = new FrameGuard(Play, SeenState);
        PlayerWeaponController.ShootRequested += OnShot;
        WorldGraphManager.AfterLevelCompletion += OnLevelCompleted;
    }

    void OnShot() => _shots++;
    void OnLevelCompleted(WorldGraphManager m, corvane.SceneManagement.Runtime.SceneHandle? h, Tetherfall.Engine.Scenes.Scene? s) => _levelCompletions++;

    /// <summary>Level completions seen so far.</summary>
    public int LevelCompletions => _levelCompletions;

    public void Step(int frames = 1) => Play.Step(frames);

    /// <summary>
    /// Waits for the level to load and starts it as a player does: what the lobby offers first (the chests, the
    /// weekly bonus, a weapon to try, the rating prompt) is dealt with, advertisements closed, then Play.
    /// </summary>
    public void StartLevel(int maxFrames = 60 * 30)
    {
        int end = Frames + maxFrames;
        while (Manager is not { LevelStarted: true })
        {
            if (Frames >= end) throw new InvalidOperationException($"the level was not started: {Describe()}");
            if (HandleAdvertisement() || HandleOffers()) continue;
            if (!WorldGraphManager.Level.Loaded || Manager == null || !PressOnce(PlayPath)) Step(5);
        }
        Inputs.Add($"{Frames}: started");
    }

    public SectionsManager? Manager => Play.Manager;
    public Player? Player => Play.Player;

    // --- the data folder ---------------------------------------------------------------------------

    /// <summary>The scene handle of a level by its number (1-based, as the player counts).</summary>
    public static corvane.SceneManagement.Runtime.SceneHandle HandleOf(int level) =>
        Assets.Load<corvane.SceneManagement.Runtime.SceneHandle>($"scenes/handles/level{level:00}.asset.json");

    /// <summary>The stored identifier of a level's scene handle, read from its file (no host needed).</summary>
    public static string HandleGuidOf(int level)
    {
        var path = Path.Combine(EngineHost.FindContentRoot(), "scenes", "handles", $"level{level:00}.asset.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("fields").GetProperty("_guid").GetProperty("_guid").GetString()!;
    }

    public static SceneManagerModelInterface SceneModel() => new(Assets.Load<DataModel>("models/SceneManagerModel.asset.json"));
    public static PlayerPersistentDataInterface PlayerModel() => new(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json"));

    static string PrepareFolder(string? dataDir, int level, int seed)
    {
        var dir = dataDir ?? Directory.CreateTempSubdirectory("tf-scripted-").FullName;
        if (level > 1) ReturningPlayerAt(dir, level, seed);
        return dir;
    }

    /// <summary>
    /// Stores in the folder's save that the levels before <paramref name="level"/> are completed and it is next, and
    /// that the player has <paramref name="money"/> coins.
    /// </summary>
    public static void ReturningPlayerAt(string dir, int level, int seed = 1, int money = 0)
    {
        using var boot = new LevelPlayer(dir, seed);
        if (!boot.StepUntil(() => WorldGraphManager.Level.Loaded, 600)) throw new InvalidOperationException("the first level did not load");
        var model = SceneModel();
        model.NextSceneGUID.Value = HandleOf(level).GUID;
        model.CompletedLevelsCount.Value = level - 1;
        if (money > 0) PlayerModel().AllMoney.Value = money;
    }

    // --- what the player sees ----------------------------------------------------------------------

    /// <summary>The state a soft-lock would freeze: it must change while the game is being played.</summary>
    string SeenState()
    {
        var sb = new StringBuilder();
        var level = WorldGraphManager.Level;
        sb.Append(level.Handle?.Name).Append(level.Loaded ? " loaded" : " loading");
        var m = Manager;
        if (m != null)
        {
            sb.Append(m.LevelStarted ? " started" : "").Append(m.LevelCompleted ? " completed" : "").Append(m.IsLevelFailed ? " failed" : "");
            sb.Append(" progress ").Append(m.Progress.ToString("F3", CultureInfo.InvariantCulture));
        }
        var section = LevelSection.ActiveSection;
        sb.Append(" section ").Append(section?.SceneObject.Name ?? "none");
        sb.Append(" robots ").Append(Play.LivingRobots().Count);
        var p = Player;
        if (p != null) sb.Append(" health ").Append(p.Health.ToString("F1", CultureInfo.InvariantCulture)).Append(p.Dead ? " dead" : "");
        var ad = SdkServices.Current.Mediation.CurrentAd;
        if (ad != null) sb.Append(" ad ").Append(ad.Placement).Append(' ').Append(ad.CloseButtonVisible);
        sb.Append(" buttons ").Append(VisibleButtons().Count);
        return sb.ToString();
    }

    /// <summary>What the run looks like now, for messages: the state, the robots left and where they are.</summary>
    public string Describe()
    {
        var sb = new StringBuilder(SeenState());
        foreach (var r in Play.LivingRobots())
        {
            var c = LevelPlayer.ChestOf(r);
            sb.Append($"; {r.Owner?.SceneObject.Name} at {c.X:F1},{c.Y:F1},{c.Z:F1}{(LevelPlayer.ScreenOf(c) == null ? " off screen" : "")}{(AimAt(r) == null ? " not hittable" : "")}");
        }
        return sb.ToString();
    }

    PlayerWeaponController? Weapon => Player?.WeaponController as PlayerWeaponController;

    /// <summary>What a shot through a screen point would hit first: the gun's sphere cast along the camera ray.</summary>
    public RaycastHit? WouldHit(Vector2 screen)
    {
        var camera = Camera.Main;
        var weapon = Weapon;
        if (camera == null || weapon == null) return null;
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        return Physics.SphereCast(ray, weapon.SpherecastRadius, out var hit, weapon.MaxRayLength, weapon.Mask, QueryTriggers.Ignore) ? hit : null;
    }

    static Character? CharacterOf(Collider? c) => c?.GetComponentInParent<Character>();

    static bool IsLiving(Enemy e) => e.IsAlive() && e.Owner?.Modules.Get<DamagableCharacter>() is { Dead: false };

    /// <summary>A screen point where a shot meets the robot (its body, or what it holds before it) first, or none.</summary>
    public Vector2? AimAt(Enemy robot)
    {
        var rig = robot.Ragdoll?.PhysicsRig;
        if (rig == null) return null;
        foreach (var bone in AimBones)
        {
            if (!rig.TryGetBoneComponent(bone, out var c) || c == null || c.Breaked || !c.Bone.Exists) continue;
            var s = LevelPlayer.ScreenOf(c.Bone.Transform.Position);
            if (s == null) continue;
            var hit = WouldHit(s.Value);
            if (hit != null && ReferenceEquals(CharacterOf(hit.Value.Collider), robot.Owner)) return s;
        }
        return null;
    }

    /// <summary>A second end for a tie: a point on screen and what it is.</summary>
    public sealed record Anchor(TieKind Kind, string Name, Func<Vector2?> Aim, Vector3 At);

    /// <summary>The anchors in view for a robot, best first: traps, other robots, posts, walls, props, the ground.</summary>
    public List<Anchor> AnchorsFor(Enemy robot) => AnchorsFrom(LevelPlayer.ChestOf(robot), robot, robots: true);

    /// <summary>
    /// The anchors in view for a first end at <paramref name="from"/>, best first, at least <paramref name="minDistance"/>
    /// from it; the living robots among them when <paramref name="robots"/> (but <paramref name="except"/>).
    /// </summary>
    public List<Anchor> AnchorsFrom(Vector3 from, Enemy? except, bool robots, float minDistance = 1.5f, bool traps = true)
    {
        var list = new List<(Anchor a, float score)>();
        if (robots)
            foreach (var other in Play.LivingRobots())
            {
                if (ReferenceEquals(other, except)) continue;
                var o = other;
                var at = LevelPlayer.ChestOf(o);
                if (Vector3.Distance(at, from) < Math.Max(1.2f, minDistance)) continue;
                if (AimAt(o) == null) continue;
                list.Add((new Anchor(TieKind.Robot, o.Owner?.SceneObject.Name ?? "robot", () => AimAt(o), at), Score(TieKind.Robot, at, from)));
            }
        foreach (var c in LevelColliders())
        {
            var kind = KindOf(c);
            if (kind == null || (!traps && kind == TieKind.Trap)) continue;
            var b = c.Bounds;
            // The point of the collider nearest the first end, at its height where the collider reaches that high.
            var near = Vector3.Clamp(from, b.Min, b.Max);
            near.Y = Math.Clamp(from.Y, b.Min.Y + 0.2f, Math.Max(b.Min.Y + 0.2f, b.Max.Y - 0.2f));
            near = Vector3.Lerp(near, b.Center with { Y = near.Y }, 0.15f);
            if (Vector3.Distance(near, from) < minDistance) continue;
            var collider = c;
            var points = new[] { near, b.Center, Vector3.Lerp(near, b.Center, 0.5f) };
            Vector2? Aim() => AimAtCollider(points, hit => ReferenceEquals(hit, collider));
            if (Aim() == null) continue;
            list.Add((new Anchor(kind.Value, c.SceneObject.Name, Aim, near), Score(kind.Value, near, from)));
        }
        list.Sort((x, y) => x.score.CompareTo(y.score));
        return list.Select(x => x.a).ToList();
    }

    /// <summary>The first of these points whose shot would meet, first, a collider the test accepts; or none.</summary>
    public Vector2? AimAtCollider(IEnumerable<Vector3> points, Func<Collider, bool> accept)
    {
        foreach (var point in points)
        {
            var s = LevelPlayer.ScreenOf(point);
            if (s == null) continue;
            var hit = WouldHit(s.Value);
            if (hit?.Collider is { } c && accept(c)) return s;
        }
        return null;
    }

    /// <summary>A screen point where a shot meets one of the object's own colliders first, or none.</summary>
    public Vector2? AimAtObject(Component target)
    {
        var own = target.GetComponentsInChildren<Collider>();
        var points = own.Where(c => c.IsAlive() && !c.IsTrigger && c.SceneObject.ActiveInHierarchy).Select(c => c.Bounds.Center).ToList();
        return AimAtCollider(points, hit => own.Contains(hit));
    }

    // Lower is better: traps first, then another robot (one tie hits both; not twice in a row, so walls and posts
    // get their turn), posts, walls, loose props, the ground; nearer the first end within a kind.
    float Score(TieKind kind, Vector3 at, Vector3 from)
    {
        int rank = kind switch
        {
            TieKind.Trap => 0,
            TieKind.Robot => _lastKind == TieKind.Robot ? 3 : 1,
            TieKind.Post => 2,
            TieKind.Wall => 3,
            TieKind.Prop => 4,
            _ => 5,
        };
        return rank * 1000f + Vector3.Distance(at, from);
    }

    /// <summary>
    /// What a collider of the level is as a second end, or none when it is no anchor: a trigger, a character, the
    /// player's, or a prop that is a first end of its own (a lever, a cage, a drone).
    /// </summary>
    public static TieKind? KindOf(Collider c)
    {
        if (!c.IsAlive() || c.IsTrigger || !c.SceneObject.ActiveInHierarchy) return null;
        if (CharacterOf(c) != null) return null;
        if (c.GetComponentInParent<Player>() != null) return null;
        if (c.GetComponentInParent<ActivateLever>() != null || c.GetComponentInParent<CageElement>() != null
            || c.GetComponentInParent<Cage>() != null || c.GetComponentInParent<Drone>() != null) return null;
        if (IsTrap(c)) return TieKind.Trap;
        var body = c.AttachedRigidBody;
        var size = c.Bounds.Size;
        if (body != null && !body.IsKinematic) return TieKind.Prop;
        if (c.GetComponentInParent<Box>() != null) return TieKind.Prop;
        if (c.Bounds.Max.Y < 0.3f && Math.Max(size.X, size.Z) > 2f) return TieKind.Ground;
        return Math.Max(size.X, size.Z) < 1.6f ? TieKind.Post : TieKind.Wall;
    }

    // A saw, a fan, a spike wall or anything that deals damage; or a part of a pit with a death wall in it.
    static bool IsTrap(Collider c)
    {
        if (c.GetComponentInParent<Saw>() != null || c.GetComponentInParent<Fan>() != null
            || c.GetComponentInParent<SpikeWall>() != null || c.GetComponentInParent<DamageDealer>() != null) return true;
        // A pit's walls and floor sit beside its death wall under the pit's own root.
        return c.Transform.Parent is { } pit && pit.SceneObject.GetComponentInChildren<DeathWall>() != null;
    }

    /// <summary>The scene of the section being played (a level's, or a demo's).</summary>
    static Tetherfall.Engine.Scenes.Scene? LevelScene => (LevelSection.ActiveSection?.SceneObject ?? SectionsManager.Current?.SceneObject)?.Scene;

    List<Collider> LevelColliders()
    {
        _colliders.Clear();
        var scene = LevelScene;
        if (scene == null) return _colliders;
        var found = new List<Collider>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(false, found);
            _colliders.AddRange(found);
        }
        return _colliders;
    }

    // --- acting --------------------------------------------------------------------------------------

    /// <summary>
    /// A shot at a point that may move: press where it is seen, release a frame later where it is seen then. True
    /// when the gun fired.
    /// </summary>
    public bool Shoot(Func<Vector2?> aim)
    {
        var at = aim();
        if (at == null) return false;
        int before = _shots;
        Input.InjectPointerDown(0, at.Value);
        Note("down", at.Value);
        Step();
        var release = aim() ?? at.Value;
        Input.InjectPointerUp(0, release);
        Note("up", release);
        Step();
        return _shots > before;
    }

    /// <summary>
    /// One tie, the first that can be made of: a bar of a cage in the section to an anchor away from it (hostage mode);
    /// a hovering drone to a robot; a robot of the section (nearest first, the first a shot can reach) to the best
    /// anchor in view for it; and when no robot can be reached, a lever at rest to an anchor. False when none can.
    /// </summary>
    public bool TieOne()
    {
        var gun = Weapon?.CurrentGun;
        if (gun == null || Weapon is not { CanShoot: true }) return false;
        if (gun.CurrentRope != null)
        {
            // A half-made rope from an earlier try: finish it on whatever anchor is in view.
            var from = Player?.Transform.Position ?? Vector3.Zero;
            if (AnchorsFrom(from + new Vector3(0, 0, 8), null, robots: true).FirstOrDefault() is { } a0) return Shoot(a0.Aim);
        }
        return TieCageBar() || TieDroneToRobot() || TieRobot() || TieLever();
    }

    bool Tie(Func<Vector2?> first, Anchor anchor, TieKind? counted = null)
    {
        if (!Shoot(first)) return false;
        if (!Shoot(anchor.Aim)) return false;
        var kind = counted ?? anchor.Kind;
        Ties[kind] = Ties.GetValueOrDefault(kind) + 1;
        _lastKind = anchor.Kind;
        return true;
    }

    bool TieRobot()
    {
        foreach (var robot in Play.LivingRobots())
        {
            if (AimAt(robot) == null) continue;
            var anchor = AnchorsFor(robot).FirstOrDefault();
            if (anchor == null) continue;
            var r = robot;
            return Tie(() => AimAt(r), anchor);
        }
        return false;
    }

    /// <summary>The props of a kind in the level scene that the active section's box holds.</summary>
    List<T> InSection<T>() where T : Component
    {
        var section = LevelSection.ActiveSection;
        var scene = LevelScene;
        var found = new List<T>();
        if (section == null || scene == null) return found;
        var bounds = section.Bounds;
        foreach (var root in scene.RootObjects)
            foreach (var t in root.GetComponentsInChildren<T>())
            {
                var at = t.Transform.Position;
                if (at.X >= bounds.Min.X && at.X <= bounds.Max.X && at.Z >= bounds.Min.Z && at.Z <= bounds.Max.Z) found.Add(t);
            }
        return found;
    }

    bool TieCageBar()
    {
        foreach (var cage in InSection<Cage>())
        {
            if (cage.IsDestructed) continue;
            foreach (var bar in cage.Elements)
            {
                if (!bar.IsAlive() || AimAtObject(bar) == null) continue;
                // Pull the bar away from the cage, toward the player's side so the hostage's way is open.
                var at = bar.Transform.Position;
                var anchor = AnchorsFrom(at, null, robots: false, minDistance: 3f, traps: false)
                    .Where(a => a.Kind is TieKind.Wall or TieKind.Ground or TieKind.Post).FirstOrDefault();
                if (anchor == null) continue;
                var b = bar;
                return Tie(() => AimAtObject(b), anchor, TieKind.CageBar);
            }
        }
        return false;
    }

    bool TieDroneToRobot()
    {
        foreach (var drone in InSection<Drone>())
        {
            if (drone.Activated || drone.Dead || !drone.SceneObject.ActiveInHierarchy || AimAtObject(drone) == null) continue;
            var target = Play.LivingRobots().FirstOrDefault(r => AimAt(r) != null && Vector3.Distance(LevelPlayer.ChestOf(r), drone.Transform.Position) > 2f);
            if (target == null) continue;
            var d = drone;
            var anchor = new Anchor(TieKind.Robot, target.Owner?.SceneObject.Name ?? "robot", () => AimAt(target), LevelPlayer.ChestOf(target));
            return Tie(() => AimAtObject(d), anchor, TieKind.Drone);
        }
        return false;
    }

    int _leverPulledAt = -100000;

    bool TieLever()
    {
        if (Play.LivingRobots().Count == 0 || Frames - _leverPulledAt < 60 * 4) return false;
        var scene = LevelScene;
        if (scene == null) return false;
        foreach (var root in scene.RootObjects)
            foreach (var lever in root.GetComponentsInChildren<ActivateLever>())
            {
                if (lever.Active || AimAtObject(lever) == null) continue;
                var anchor = AnchorsFrom(lever.Transform.Position, null, robots: false, minDistance: 2f, traps: false)
                    .Where(a => a.Kind is TieKind.Ground or TieKind.Wall or TieKind.Post).FirstOrDefault();
                if (anchor == null) continue;
                var l = lever;
                if (!Tie(() => AimAtObject(l), anchor, TieKind.Lever)) return false;
                _leverPulledAt = Frames;
                return true;
            }
        return false;
    }

    /// <summary>
    /// The test advertisement on screen, if any, is closed by its X once it shows (a rewarded one once its reward is
    /// earned). True while an advertisement is up.
    /// </summary>
    public bool HandleAdvertisement()
    {
        var ad = SdkServices.Current.Mediation.CurrentAd;
        if (ad == null) return false;
        bool ready = ad.CloseButtonVisible && (ad.Kind != Tetherfall.Sdk.AdFormat.Rewarded || ad.CountdownLeft <= 0);
        if (!ready)
        {
            Step(5);
            return true;
        }
        var r = ad.CloseButtonRect;
        AdsClosed.Add(ad.Placement ?? "");
        Tap(new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
        return true;
    }

    /// <summary>
    /// While a level teaches the first shot, time eases toward a stop until the player shoots: the player takes
    /// that shot at the nearest robot. True when it shot.
    /// </summary>
    public bool TakeTheShotTheGameWaitsFor()
    {
        if (Time.TimeScale > 0.3f || SdkServices.Current.Mediation.CurrentAd != null) return false;
        if (Manager is not { LevelStarted: true, LevelCompleted: false } || Player is not { Dead: false }) return false;
        foreach (var robot in Play.LivingRobots())
            if (AimAt(robot) != null)
            {
                var r = robot;
                return Shoot(() => AimAt(r));
            }
        return false;
    }

    /// <summary>
    /// Plays the level being shown until it completes: ties robots while the section lets the player shoot, closes
    /// advertisements. False when the frames ran out first (the guard's soft-lock bound usually ends it sooner).
    /// </summary>
    public bool PlayToWin(int maxFrames = 60 * 120)
    {
        int completions = _levelCompletions;
        int end = Frames + maxFrames;
        while (_levelCompletions == completions && Frames < end)
        {
            if (HandleAdvertisement()) continue;
            if (Player is { Dead: true }) return false;
            if (TieOne()) Step(TieGap);
            else Step(6);
        }
        return _levelCompletions > completions;
    }

    /// <summary>
    /// Does nothing (but the shot a tutorial waits for) until the robots kill the player. False when the player is
    /// still alive after the frames.
    /// </summary>
    public bool WaitToBeKilled(int maxFrames = 60 * 90)
    {
        int end = Frames + maxFrames;
        bool shotTaken = false;
        while (Player is not { Dead: true } && Frames < end)
        {
            if (HandleAdvertisement()) continue;
            if (!shotTaken && TakeTheShotTheGameWaitsFor()) shotTaken = true;
            Step(5);
        }
        return Player is { Dead: true };
    }

    // A tapped button takes frames to act (a fade, a load): the same button is not tapped again before this.
    const int PressAgainAfter = 90;
    string? _lastPressed;
    int _lastPressedAt = -100000;

    /// <summary>
    /// Taps the button at the end of this path if it can be pressed now and was not just tapped. True when it is
    /// there (tapped now, or waited on).
    /// </summary>
    bool PressOnce(string pathEnd)
    {
        if (FindButton(pathEnd) is not { } b) return false;
        if (_lastPressed == pathEnd && Frames - _lastPressedAt < PressAgainAfter)
        {
            Step(5);
            return true;
        }
        _lastPressed = pathEnd;
        _lastPressedAt = Frames;
        Press(b);
        return true;
    }

    /// <summary>
    /// The player is dead: declines the revive as the game offers it (its decline button, once it shows). True once
    /// the revive was rejected.
    /// </summary>
    public bool DeclineRevive(int maxFrames = 60 * 20)
    {
        bool rejected = false;
        void OnRejected() => rejected = true;
        global::Game.Scripts.Runtime.Characters.Player.sReviveRejected += OnRejected;
        try
        {
            int end = Frames + maxFrames;
            while (!rejected && Frames < end)
            {
                if (HandleAdvertisement()) continue;
                if (!PressOnce(DeclineRevivePath)) Step(5);
            }
            return rejected;
        }
        finally { global::Game.Scripts.Runtime.Characters.Player.sReviveRejected -= OnRejected; }
    }

    /// <summary>After a failed level: plays it again (the fail screen's retry, once it shows). True once the level loads again.</summary>
    public bool RetryAfterFail(int maxFrames = 60 * 20)
    {
        var failed = Manager;
        int end = Frames + maxFrames;
        while (Frames < end)
        {
            if (Manager != null && !ReferenceEquals(Manager, failed) && WorldGraphManager.Level.Loaded) return true;
            if (HandleAdvertisement()) continue;
            if (!PressOnce(RetryPath)) Step(5);
        }
        return false;
    }

    /// <summary>
    /// The player is dead: takes the revive the game offers (its revive button, then the advertisement it plays,
    /// watched to its reward). True once the player is back; false when no revive was offered.
    /// </summary>
    public bool AcceptRevive(int maxFrames = 60 * 30)
    {
        int end = Frames + maxFrames;
        while (Frames < end)
        {
            if (Player is { Dead: false }) return true;
            if (HandleAdvertisement()) continue;
            if (!PressOnce(RevivePath)) Step(5);
        }
        return Player is { Dead: false };
    }

    /// <summary>Whether the game has a revive offer to take (its button is among the screens, shown or not).</summary>
    public bool CanRevive => FindAnywhere(RevivePath) != null;

    /// <summary>Wins after which the win screen showed.</summary>
    public int WinScreensSeen { get; private set; }

    /// <summary>
    /// After a win: moves on to the next level as the screens let a player: the weapon the win unlocked taken, the
    /// money multiplier declined, or the win screen's Continue; advertisements closed. True once the next level has
    /// loaded.
    /// </summary>
    public bool MoveOnAfterWin(int maxFrames = 60 * 30)
    {
        var won = Manager;
        int end = Frames + maxFrames;
        bool seen = false;
        while (Frames < end)
        {
            if (Manager != null && !ReferenceEquals(Manager, won) && WorldGraphManager.Level.Loaded)
            {
                if (seen) WinScreensSeen++;
                return true;
            }
            if (HandleAdvertisement()) continue;
            if (!seen && FindAnywhere(WinScreenPath) is { ActiveInHierarchy: true }) seen = true;
            // The weapon the win unlocked is taken (it opens over the other panels); the money multiplier declined.
            if (PressOnce(TakeWeaponPath) || PressOnce(DeclineWeaponPath) || PressOnce(DeclineMultiplierPath) || PressOnce(ContinuePath)) continue;
            Step(5);
        }
        return false;
    }

    /// <summary>
    /// In the lobby before a level: opens the shop, unlocks with the money at hand what its unlock buttons offer
    /// (weapons, then hands), each roulette watched to its end, and goes back. The number of items unlocked.
    /// </summary>
    public int UnlockWhatTheShopOffers(int maxFrames = 60 * 30)
    {
        for (int i = 0; i < 60 && (HandleAdvertisement() || HandleOffers()); i++) { }
        if (!PressOnce(ShopButtonPath)) return 0;
        int unlocked = 0, end = Frames + maxFrames;
        Play.StepUntil(() => FindButton(ShopBackPath) != null, 120);
        foreach (var (tab, unlock) in ShopUnlocks)
        {
            if (FindAnywhere(tab) is { ActiveInHierarchy: true } t)
            {
                Tap(CenterOnScreen(t));
                Step(30);   // the tab's switch eases in
            }
            while (Frames < end && FindButton(unlock) is { } b)
            {
                int money = PlayerModel().AllMoney.Value;
                Press(b);
                // The roulette flashes the closed items, then takes the price and hands over the one it stopped on.
                if (!Play.StepUntil(() => PlayerModel().AllMoney.Value < money, 600)) break;
                unlocked++;
                Play.StepUntil(() => FindButton(ShopBackPath) != null, 600);
            }
        }
        PressOnce(ShopBackPath);
        Step(5);
        return unlocked;
    }

    /// <summary>Offers opened over the lobby, by their menus: what they are, for the record.</summary>
    public List<string> OffersSeen { get; } = new();

    /// <summary>
    /// Deals with an offer shown over the lobby as a player would: opens the chests while keys last, then goes on;
    /// claims the weekly bonus; declines a weapon to try (or spins for one while that is free) or to keep; closes the
    /// rating prompt. True when it acted.
    /// </summary>
    public bool HandleOffers()
    {
        if (FindAnywhere(ChestsMenuPath) is { ActiveInHierarchy: true } chests)
        {
            Note(ChestsMenuPath);
            var closed = chests.GetComponentsInChildren<global::Game.Scripts.Runtime.Chests.Chest>()
                .FirstOrDefault(c => !c.Opened && c.SceneObject.ActiveInHierarchy);
            if (PlayerModel().AllKeys.Value > 0 && closed != null)
            {
                Tap(CenterOnScreen(closed.SceneObject));
                Step(60);   // the chest's opening plays out
                return true;
            }
            return PressOnce("ChestsMenu/Offer/NoThanks") || PressOnce("ChestsMenu/Continue") || Waited();
        }
        string? open = null;
        foreach (var (menu, button) in OfferButtons)
            if (FindAnywhere(menu) is { ActiveInHierarchy: true } m && IsShown(m))
            {
                Note(open = menu);
                if (PressOnce(button)) return true;
            }
        // An offer on screen with nothing to press yet (a spin running, a decline fading in): wait for it.
        return open != null && Waited();

        void Note(string menu)
        {
            if (OffersSeen.Count == 0 || OffersSeen[^1] != menu) OffersSeen.Add(menu);
        }
        bool Waited()
        {
            Step(5);
            return true;
        }
    }

    // Each lobby offer's menu and the button a player takes to be done with it.
    static readonly (string menu, string button)[] OfferButtons =
    {
        ("WeeklyBonus/WeeklyBonusMenu", "ClaimButtons/Claim"),
        ("TryWeapon/TryWeaponMenu", "TryWeaponMenu/NoThanks"),
        ("TryWeapon/TryWeaponMenu", "TryWeaponMenu/Continue"),
        // While the spin is free there is no decline: the player spins, then goes on with the weapon it picked.
        ("TryWeapon/TryWeaponMenu", "TryWeaponMenu/Spin"),
        ("TryWeapon/TryWeaponGetMenu", "TryWeaponGetMenu/NoThanks"),
        ("RateUs/RateUsMenu", "RateUsMenu/Panel/Close"),
    };

    /// <summary>The buttons the scripted player presses, by the ends of their object paths.</summary>
    public const string RevivePath = "ReviveSlot/ReviveButton", DeclineRevivePath = "Revive/NoThanks", RetryPath = "Fail/Retry",
        WinScreenPath = "Screens/Win", TakeWeaponPath = "WeaponOffer/Card/Take/Button", DeclineWeaponPath = "WeaponOffer/Card/NoThanks", DeclineMultiplierPath = "Multiplier/NoThanks",
        ContinuePath = "Regular/Continue", PlayPath = "Lobby/Play", ChestsMenuPath = "Canvas/ChestsMenu", ShopButtonPath = "Lobby/ShopButton", ShopBackPath = "Shop/Header/Back";

    // Each shop's tab and its unlock button.
    static readonly (string tab, string unlock)[] ShopUnlocks = { ("Tabs/Weapons", "WeaponsShop/Unlock"), ("Tabs/Hands", "HandsShop/Unlock") };

    /// <summary>An object of the loaded scenes whose path ends with these names, active or not, or none.</summary>
    public SceneObject? FindAnywhere(string pathEnd)
    {
        var names = pathEnd.Split('/');
        var all = new List<Transform>();
        var found = new List<Transform>();
        foreach (var root in FrameGuard.AllRoots(_roots))
        {
            root.GetComponentsInChildren(true, found);
            all.AddRange(found);
        }
        foreach (var t0 in all)
        {
            var t = t0;
            bool match = true;
            for (int i = names.Length - 1; i >= 0; i--, t = t.Parent)
                if (t == null || t.SceneObject.Name != names[i]) { match = false; break; }
            if (match) return t0.SceneObject;
        }
        return null;
    }

    // --- screens ----------------------------------------------------------------------------------

    /// <summary>The buttons a player can press now: active, interactable, on a canvas that takes the pointer.</summary>
    public List<Button> VisibleButtons()
    {
        var buttons = new List<Button>();
        var found = new List<Button>();
        foreach (var root in FrameGuard.AllRoots(_roots))
        {
            found.Clear();
            root.GetComponentsInChildren(false, found);
            foreach (var b in found)
                if (b.IsAlive() && b.IsInteractable() && b.SceneObject.ActiveInHierarchy && IsShown(b.SceneObject)) buttons.Add(b);
        }
        return buttons;
    }

    // Seen: the canvas groups above it leave it visible and open to the pointer.
    static bool IsShown(SceneObject o)
    {
        CanvasGroup.Resolve(o, out float alpha, out bool interactable, out bool blocks);
        return alpha >= 0.5f && interactable && blocks;
    }

    /// <summary>The middle of a UI object on screen (pixels, bottom-left origin).</summary>
    public static Vector2 CenterOnScreen(SceneObject o) => LevelPlayer.CenterOf(o);

    /// <summary>A pressable button whose path ends with these object names ("Panels/Regular/Continue"), or none.</summary>
    public Button? FindButton(string pathEnd)
    {
        var names = pathEnd.Split('/');
        foreach (var b in VisibleButtons())
        {
            var t = b.Transform;
            bool match = true;
            for (int i = names.Length - 1; i >= 0; i--, t = t.Parent)
                if (t == null || t.SceneObject.Name != names[i]) { match = false; break; }
            if (match) return b;
        }
        return null;
    }

    /// <summary>Taps the middle of a button on screen, as a finger would.</summary>
    public void Press(Button button) => Tap(CenterOnScreen(button.SceneObject));

    /// <summary>A tap (down, two frames, up, two frames), written down in <see cref="Inputs"/>.</summary>
    public void Tap(Vector2 at)
    {
        Note("tap", at);
        Play.Tap(at);
    }

    /// <summary>Every pointer event injected, with its frame: two runs of the same game must inject the same.</summary>
    public List<string> Inputs { get; } = new();

    void Note(string what, Vector2 at) =>
        Inputs.Add(string.Create(CultureInfo.InvariantCulture, $"{Frames}: {what} {at.X:R},{at.Y:R}"));

    /// <summary>Waits for a button to show, then taps it. False when it did not show within the frames.</summary>
    public bool PressWhenShown(string pathEnd, int maxFrames = 600)
    {
        Button? b = null;
        if (!Play.StepUntil(() => (b = FindButton(pathEnd)) != null, maxFrames)) return false;
        Press(b!);
        return true;
    }

    /// <summary>
    /// For a long run: empties what the player wrote down so far (the log, the injected input, the advertisements
    /// closed) once the guard has checked it, so the run's own records do not grow with it. The errors logged until
    /// now are returned.
    /// </summary>
    public List<string> ForgetRecords()
    {
        var errors = Play.Errors.ToList();
        Guard.ForgetLogs();
        Inputs.Clear();
        AdsClosed.Clear();
        return errors;
    }

    public void Dispose()
    {
        PlayerWeaponController.ShootRequested -= OnShot;
        WorldGraphManager.AfterLevelCompletion -= OnLevelCompleted;
        Guard.Detach();
        Play.Dispose();
        Tetherfall.Engine.App.SetClock(null);
        if (_ownsDir)
            try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
