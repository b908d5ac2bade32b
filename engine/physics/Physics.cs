/*
 * Gives game code one static entry point to physics: queries, gravity and ignore rules pass
 * straight to the PhysicsSystem that PhysicsSystem.Get returns, looked up again on each call. The
 * settings are the main state kept here; they are replaced through the Settings property, either
 * by a caller or by LoadSettings, and LoadSettingsOnce makes sure the automatic load does not
 * override a caller's choice. WarmUp stands apart from that system: it reads the settings, but
 * builds, steps and disposes a world of its own.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tetherfall.Engine;

/// <summary>Queries, gravity, ignored collider pairs and the layer collision matrix of the current world.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// A mask with only bit 2 set (value 4), not the layer number 2. DefaultRaycastLayers is its
    /// complement (-5), so the two combined with | give AllLayers (-1).
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Never null: it starts with an instance and the setter rejects null, so readers need no
    /// check.
    /// </summary>
    static PhysicsSettings s_settings = new() { Name = "Default physics settings" };
    /// <summary>
    /// True once settings were assigned or the one automatic load was started; nothing here sets it
    /// back to false.
    /// </summary>
    static bool s_settingsChosen;

    /// <summary>
    /// Sub-steps, iterations and initial gravity; read every step (gravity when the world is made). Unless set, the
    /// first world loads them from content/settings/physics.asset.json when that file exists.
    /// </summary>
    public static PhysicsSettings Settings
    {
        get => s_settings;
        set
        {
            // The null check throws before either field changes, so a rejected assignment leaves
            // the old settings and the flag as they were.
            s_settings = value ?? throw new ArgumentNullException(nameof(value));
            s_settingsChosen = true;
        }
    }

    /// <summary>Loads the settings asset when present; a bad file is reported and the current settings stay.</summary>
    public static PhysicsSettings LoadSettings()
    {
        const string path = PhysicsSettings.SettingsPath;
        try
        {
            // An empty Root skips the Exists call, and a missing file is not an error: the current
            // settings are returned in silence. Loading assigns through the property, so a
            // successful load also counts as a choice. A direct call to this method reads the file
            // again each time.
            if (!string.IsNullOrEmpty(Tetherfall.Engine.Content.Assets.Root) && Tetherfall.Engine.Content.Assets.Exists(path))
                Settings = Tetherfall.Engine.Content.Assets.Load<PhysicsSettings>(path);
        }
        catch (Exception e)
        {
            // Also reached when the loaded asset is null, because the property setter throws
            // inside the try.
            Log.Error($"Physics settings '{path}' could not be loaded ({e.Message}); the defaults are used.");
        }
        return s_settings;
    }

    /// <summary>
    /// Unlike LoadSettings, does nothing when settings were already assigned, so values set in code
    /// before the first world win over the file.
    /// </summary>
    internal static void LoadSettingsOnce()
    {
        if (s_settingsChosen) return;
        // Set before loading, because LoadSettings sets it only on success; otherwise a missing or
        // broken file would be tried, and reported, again on the next call.
        s_settingsChosen = true;
        LoadSettings();
    }

    /// <summary>
    /// Not cached, so a caller always reaches the system that Get returns at that moment.
    /// </summary>
    static PhysicsSystem W => PhysicsSystem.Get();

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries hit triggers when they do not say.</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Goes through the array-returning overload, so each call allocates; the overload that takes a
    /// list avoids that.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        // A new list and a copied array per call, so the caller owns the result; with no hits it
        // is an empty array, not null.
        var list = new List<RaycastHit>();
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>Every collider along the ray into <paramref name="results"/>, nearest first; returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers, results);

    /// <summary>Sweeps a sphere; colliders it starts inside are not hits.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
        => W.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The colliders touching the sphere, written into <paramref name="results"/> (no more than it holds); returns how many.</summary>
    public static int OverlapSphere(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Default)
        => W.OverlapSphere(position, radius, results, layerMask, triggers);

    /// <summary>
    /// Makes the same call as OverlapSphere, which also fills the caller's array. Both default to
    /// AllLayers, so unlike the ray casts they include layer 2 unless a mask is given.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Default)
        => W.OverlapSphere(position, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        // One slot is enough because only "more than zero" matters: with three colliders touching,
        // the count stops at 1 and the answer is still true.
        var one = s_one ??= new Collider[1];
        bool any = W.OverlapSphere(position, radius, one, layerMask, triggers) > 0;
        // Clears the slot so the static array does not keep a destroyed collider reachable until
        // the next check.
        one[0] = null!;
        return any;
    }

    /// <summary>
    /// Created by the first CheckSphere and reused by later ones, so repeated checks allocate no
    /// array; it holds nothing between calls.
    /// </summary>
    static Collider[]? s_one;

    /// <summary>Stops (or restores) contacts between two colliders; kept while they are disabled and enabled again.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Attaches pending colliders and applies moved static colliders now (queries and steps do it themselves).</summary>
    public static void SyncTransforms() => W.SyncAll();

    /// <summary>
    /// Steps a throw-away world with every kind of shape, constraint and query the game uses, so the first real steps
    /// are not slowed by code being compiled. Call while the game loads.
    /// </summary>
    public static void WarmUp(int steps = 120)
    {
        using var world = new World();
        // Uses the same solve mode, sub-steps and threading as the settings ask for, so the code
        // paths compiled here match them. The settings are taken as they stand and not loaded
        // here, so load or assign them first.
        world.SolveMode = Settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        world.SubstepCount = Settings.ValidSubsteps;
        bool threaded = Settings.Multithreaded;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(50f, 1f, 50f));
        // The box is 1 high and centred at -0.5, which puts the ground's top face at y = 0.
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        Jitter2.Dynamics.RigidBody Make(RigidBodyShape s, float x, float y)
        {
            var b = world.CreateRigidBody();
            // The small non-zero offset wraps the shape in a TransformedShape, so that wrapper's
            // code is exercised along with the shape inside it.
            b.AddShape(new TransformedShape(s, new JVector(0.01f, 0f, 0f)));
            b.Position = new JVector(x, y, 0f);
            b.Damping = (0f, 0f);
            return b;
        }
        var a = Make(new BoxShape(0.3f), 0f, 2f);
        var c = Make(new SphereShape(0.15f), 0f, 1.6f);
        var d = Make(new CapsuleShape(0.1f, 0.3f), 0.4f, 1.6f);
        var e = Make(new PointCloudShape(new[] { new JVector(0, 0, 0), new JVector(0.2f, 0, 0), new JVector(0, 0.2f, 0), new JVector(0, 0, 0.2f) }), -0.4f, 1.6f);
        // The box a spans y 1.85 to 2.15 and the sphere c 1.45 to 1.75, so the anchor at 1.8 lies
        // midway in the gap between them.
        var ball = world.CreateConstraint<BallSocket>(a, c); ball.Initialize(new JVector(0f, 1.8f, 0f));
        var twist = world.CreateConstraint<TwistAngle>(a, c); twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-30, 30));
        var cone = world.CreateConstraint<ConeLimit>(a, c); cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0, 40));
        var ell = world.CreateConstraint<EllipticalConeLimit>(a, d); ell.Initialize(JVector.UnitY, JVector.UnitX, AngularLimit.FromDegree(0, 30), AngularLimit.FromDegree(0, 50));
        var servo = world.CreateConstraint<AngularServo>(a, c); servo.Initialize();
        var dist = world.CreateConstraint<DistanceLimit>(a, d); dist.Initialize(a.Position, d.Position, LinearLimit.FromMinMax(-1f, 0f));
        var fix = world.CreateConstraint<FixedAngle>(a, e); fix.Initialize();
        // NullBody stands for the fixed world, so this line and the plane below tie a single body
        // to a place in space instead of to another body.
        var line = world.CreateConstraint<PointOnLine>(world.NullBody, e); line.Initialize(JVector.UnitY, e.Position, e.Position);
        var plane = world.CreateConstraint<PointOnPlane>(world.NullBody, d); plane.Initialize(JVector.UnitZ, d.Position, d.Position);
        var k = Make(new BoxShape(0.2f), 1f, 0.5f);
        k.MotionType = MotionType.Kinematic;
        // A kinematic body moves by its set velocity and not by forces: 0.5 per second is 0.01 per
        // step of 0.02.
        k.Velocity = new JVector(0.5f, 0f, 0f);
        float sink = 0f;
        // Runs after each sub-step and reads the constraint impulses while both constraints still
        // exist. Impulse times the inverse sub-step time is a force: with a sub-step of 0.005 the
        // factor is 200.
        world.PostSubStep += ts => sink += ball.Impulse.Length() * ts.InverseSubstepDt + servo.Impulse.Length();
        var list = new List<Jitter2.Collision.IDynamicTreeProxy>();
        // The default 120 steps simulate 2.4 seconds. With zero or fewer steps only the set-up and
        // the clean-up below run.
        for (int i = 0; i < steps; i++)
        {
            world.Step(0.02f, threaded);
            // Starts at y = 5 and reaches down to -5, passing the ground's top at y = 0; the hit
            // data is discarded, since only running the query matters.
            world.DynamicTree.RayCast(new JVector(0, 5, 0), -JVector.UnitY, 10f, null, null, out _, out _, out _);
            var o = new JVector(-3, 1, 0);
            var dir = JVector.UnitX;
            world.DynamicTree.SweepCastSphere(0.15f, o, dir, 10f, null, null, out _, out _, out _, out _, out _);
            var q = JQuaternion.Identity;
            world.DynamicTree.SweepCastCapsule(0.1f, 0.2f, q, o, dir, 10f, null, null, out _, out _, out _, out _, out _);
            // Query adds to the list, so without this the proxies of earlier steps would pile up
            // and be tested again.
            list.Clear();
            // The box runs from -1 to 1 on each axis and so meets the ground, which gives the
            // overlap test below a shape to work on.
            world.DynamicTree.Query(list, new Jitter2.LinearMath.JBoundingBox(new JVector(-1), new JVector(1)));
            foreach (var p in list)
                if (p is RigidBodyShape s)
                {
                    var sp = SupportPrimitives.CreateSphere(0.5f);
                    NarrowPhase.Overlap(s, sp, s.RigidBody.Orientation, JQuaternion.Identity, s.RigidBody.Position, JVector.Zero);
                }
            // Iterates by reference to read each contact in place instead of copying the struct.
            foreach (ref var cd in world.RawData.Contacts) sink += cd.Contact0.Impulse;
        }
        // Must come after the last step, because the sub-step handler reads this constraint's
        // impulse.
        world.Remove(ball);
        a.SetActivationState(true);
        // One check at the end is enough: once a NaN is added, the sum stays NaN. It only logs, so
        // the caller carries on either way.
        if (float.IsNaN(sink)) Log.Warning("The physics warm-up produced NaN.");
    }
}
