using System.Numerics;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// The real game booted headless as the app boots it (a returning player: the privacy answer is already in the
/// data folder), played as a person plays it: taps on the lobby's Play, on robots and on posts through injected
/// pointer input, aimed where the robots and posts are seen on screen. Shared by the end-to-end tests and the
/// benchmarks. Frames of 1/60 s.
/// </summary>
public sealed class LevelPlayer : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly string _dir;
    readonly bool _ownsDir;
    public EngineHost Host { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    public int Frames { get; private set; }

    /// <param name="scene">A scene to start in instead of the game's first level (a demo scene, say).</param>
    public LevelPlayer(string? dataDir = null, int seed = 1, string? scene = null)
    {
        _ownsDir = dataDir == null;
        _dir = dataDir ?? Directory.CreateTempSubdirectory("tf-level-").FullName;
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"GantrelGDPR":{"t":"int","v":1}}""");
        var args = new List<string> { "--headless", "--data-dir", _dir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (scene != null) args.AddRange(["--scene", scene]);
        Host = new Boot(AppArguments.Parse(args.ToArray())).Start();
        Log.MessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogSeverity severity) => Logs.Add((text, severity));

    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    /// <summary>Called after every frame this player steps (the scripted player's checks).</summary>
    public event Action? FrameStepped;

    /// <summary>What the last frame cost: stopwatch ticks and bytes allocated on this thread (for the benchmarks).</summary>
    public long LastFrameTicks { get; private set; }
    public long LastFrameBytes { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Host.Step(1, Dt);
            LastFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            LastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            Frames++;
            FrameStepped?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    public SectionsManager? Manager => SectionsManager.Current;
    public Player? Player => Player.Instance.GetValue() is { } p && p.IsAlive() ? p : null;

    /// <summary>Waits for the level to load and its lobby to show, then taps Play.</summary>
    public void StartLevel(int maxFrames = 600)
    {
        if (!StepUntil(() => WorldGraphManager.Level.Loaded && Manager != null && Shown("Lobby/Play"), maxFrames))
            throw new InvalidOperationException("The level did not load, or its lobby did not show.");
        Step(10);
        TapScreen("Lobby/Play");
        if (Manager is not { LevelStarted: true }) throw new InvalidOperationException("Play did not start the level.");
    }

    /// <summary>An object of the screens around the levels (lobby, shop, win screen) by its path, or none.</summary>
    public static SceneObject? ScreenObject(string path) => SceneObject.Find("Screens")?.Transform.Find(path)?.SceneObject;

    /// <summary>Whether that object shows (it and everything above it is active).</summary>
    public static bool Shown(string path) => ScreenObject(path) is { ActiveInHierarchy: true };

    /// <summary>The middle of a UI object on screen (pixels, bottom-left origin).</summary>
    public static Vector2 CenterOf(SceneObject o)
    {
        var c = ((Tetherfall.Engine.UI.RectTransform)o.Transform).GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>Taps the middle of a screens object, as a finger would.</summary>
    public void TapScreen(string path) => Tap(CenterOf(ScreenObject(path) ?? throw new InvalidOperationException($"no screen object {path}")));

    /// <summary>
    /// After a win: waits for the win screen to fill its unlock bar and offer its panels, then moves on to the next
    /// level by declining the multiplier (once its decline has faded in) or by Continue.
    /// </summary>
    public void LeaveWinScreen(int maxFrames = 900)
    {
        if (!StepUntil(() => Shown("Win/Panels/Multiplier") || Shown("Win/Panels/Regular"), maxFrames))
            throw new InvalidOperationException("The win screen offered neither the multiplier nor the regular panel.");
        if (Shown("Win/Panels/Multiplier"))
        {
            var decline = ScreenObject("Win/Panels/Multiplier/NoThanks")!.GetComponent<Tetherfall.Engine.UI.CanvasGroup>()!;
            if (!StepUntil(() => decline.Interactable, maxFrames)) throw new InvalidOperationException("The decline never became usable.");
            TapScreen("Win/Panels/Multiplier/NoThanks");
        }
        else TapScreen("Win/Panels/Regular/Continue");
    }

    /// <summary>A tap as a finger makes it: down, a frame, up, a frame.</summary>
    public void Tap(Vector2 at)
    {
        Input.InjectPointerDown(0, at);
        Step(2);
        Input.InjectPointerUp(0, at);
        Step(2);
    }

    /// <summary>The screen point (pixels, bottom-left origin) of a world point, or none when it is behind the camera or off screen.</summary>
    public static Vector2? ScreenOf(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= 0.1f || s.X < 2 || s.Y < 2 || s.X > Screen.Width - 2 || s.Y > Screen.Height - 2) return null;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The living robots of the section being played, nearest first.</summary>
    public List<Enemy> LivingRobots()
    {
        var section = LevelSection.ActiveSection;
        var list = new List<Enemy>();
        if (section == null) return list;
        foreach (var e in section.Enemies)
            if (e.IsAlive() && e.Owner?.Modules.Get<DamagableCharacter>() is { Dead: false }) list.Add(e);
        var at = Player?.Transform.Position ?? Vector3.Zero;
        list.Sort((a, b) => Vector3.DistanceSquared(ChestOf(a), at).CompareTo(Vector3.DistanceSquared(ChestOf(b), at)));
        return list;
    }

    /// <summary>Where a robot's chest is seen: the chest bone of its body, or its middle.</summary>
    public static Vector3 ChestOf(Enemy robot)
    {
        var rig = robot.Ragdoll?.PhysicsRig;
        if (rig != null && rig.TryGetBoneComponent(HumanoidBone.Chest, out var chest) && chest != null && chest.Bone.Exists && !chest.Breaked)
            return chest.Bone.Transform.Position;
        if (rig != null) return rig.Bounds.Center;
        return robot.Transform.Position + Vector3.UnitY;
    }

    /// <summary>The post of the section being played: the level's post nearest to the player.</summary>
    public SceneObject? NearestPost()
    {
        var at = Player?.Transform.Position ?? Vector3.Zero;
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var name in new[] { "Post 1", "Post 2" })
        {
            var post = SceneObject.Find(name);
            if (post == null) continue;
            float d = Vector3.DistanceSquared(post.Transform.Position, at);
            if (d < bestDistance) { best = post; bestDistance = d; }
        }
        return best;
    }

    /// <summary>
    /// One tie: a tap on the nearest living robot's chest, then on the post a little below its top. False when
    /// there is no robot or post to aim at on screen.
    /// </summary>
    public bool TieNearestRobotToPost()
    {
        var robots = LivingRobots();
        var post = NearestPost();
        if (robots.Count == 0 || post == null) return false;
        var robotPoint = ScreenOf(ChestOf(robots[0]));
        var postPoint = ScreenOf(post.Transform.Position + new Vector3(0, 0.6f, 0));
        if (robotPoint == null || postPoint == null) return false;
        Tap(robotPoint.Value);
        Tap(postPoint.Value);
        return true;
    }

    /// <summary>A UI element under a root object of the loaded scenes, by its path below that root; none when missing.</summary>
    public static SceneObject? FindUI(string root, string path) => SceneObject.Find(root)?.Transform.Find(path)?.SceneObject;

    /// <summary>Shown and taking taps: active, and every canvas group on it or above it interactable.</summary>
    public static bool Usable(SceneObject? ui)
    {
        if (ui == null || !ui.IsAlive() || !ui.ActiveInHierarchy) return false;
        for (var t = ui.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Tetherfall.Engine.UI.CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    /// <summary>The middle of a UI element on screen (pixels, bottom-left origin).</summary>
    public static Vector2 CentreOf(SceneObject ui)
    {
        var corners = ((Tetherfall.Engine.UI.RectTransform)ui.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    /// <summary>Waits until the element at <paramref name="path"/> under <paramref name="root"/> can be used, then taps it; false when it never could.</summary>
    public bool TapWhenUsable(string root, string path, int maxFrames)
    {
        if (!StepUntil(() => Usable(FindUI(root, path)), maxFrames)) return false;
        Tap(CentreOf(FindUI(root, path)!));
        return true;
    }

    /// <summary>On the fail screen: declines the revive once its decline button has faded in, then taps Retry; false when either never became usable.</summary>
    public bool DeclineReviveAndRetry(int maxFrames = 1200) =>
        TapWhenUsable("FailScreen", "FailMenu/Revive/NoThanks", maxFrames) && TapWhenUsable("FailScreen", "FailMenu/Fail/Retry", maxFrames);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        if (_ownsDir)
            try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
