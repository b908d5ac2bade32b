/*
 * Builds the small scenes that physics tests run in and records what the physics reports back. A
 * test opens a host, creates objects with the builders, then advances time through the step
 * helper, since nothing moves between steps. Recorders attached to objects write to one static
 * list that outlives the test, so a test class that reads it has to clear it first.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

/// <summary>Scene builders for the physics tests; every step is one fixed step of 0.02 s.</summary>
internal static class Kit
{
    public const float Dt = 0.02f;

    public static void Steps(this TestHost t, int n) => t.Step(n, Dt);

    public static SceneObject Ground(float y = 0f)
    {
        var g = new SceneObject("ground");
        // The box is 1 high, so its centre sits half a unit down and y is the top face: Ground(0)
        // fills -1 to 0.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    public static RigidBody Box(string name, Vector3 pos, float size = 1f, float mass = 1f, bool kinematic = false, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        // Set after the parent, so pos is a world position with or without one.
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.IsKinematic = kinematic;
        return b;
    }

    public static RigidBody Ball(string name, Vector3 pos, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().Radius = radius;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.UseGravity = gravity;
        return b;
    }

    public static float AngleDeg(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. A quarter turn against
        // identity gives a dot of 0.7071, an Acos of 45 degrees, and 90 once doubled.
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // Rounding can push the dot just above 1, where Acos returns NaN.
        return 2f * MathF.Acos(Math.Clamp(d, 0f, 1f)) * 180f / MathF.PI;
    }
}

/// <summary>Records the physics callbacks it receives, in order, into a shared list.</summary>
public class PhysicsRecorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Id = "";
    public Action<string, object>? OnEvent;
    public Collision? LastCollision;
    public ContactPoint[] LastContacts = Array.Empty<ContactPoint>();
    public Vector3 LastRelativeVelocity;
    /// <summary>
    /// Stays at -1 until a joint breaks, so a reported force of 0 can be told apart.
    /// </summary>
    public float LastBreakForce = -1;

    void Note(string what, object arg)
    {
        // Logged before the event, so a handler already finds its own entry, such as
        // "foot.collisionEnter:ground".
        Calls.Add($"{Id}.{what}");
        OnEvent?.Invoke(what, arg);
    }

    protected override void OnCollisionEnter(Collision c)
    {
        LastCollision = c;
        // Copied so a test can read the contacts after the callback has returned.
        LastContacts = c.Contacts.ToArray();
        LastRelativeVelocity = c.RelativeVelocity;
        Note("collisionEnter:" + c.Collider.Name, c);
    }
    protected override void OnCollisionStay(Collision c) => Note("collisionStay:" + c.Collider.Name, c);
    protected override void OnCollisionExit(Collision c) => Note("collisionExit:" + c.Collider.Name, c);
    protected override void OnTriggerEnter(Collider o) => Note("triggerEnter:" + o.Name, o);
    protected override void OnTriggerStay(Collider o) => Note("triggerStay:" + o.Name, o);
    protected override void OnTriggerExit(Collider o) => Note("triggerExit:" + o.Name, o);
    protected override void OnJointBreak(float f) { LastBreakForce = f; Note("break", f); }
}
