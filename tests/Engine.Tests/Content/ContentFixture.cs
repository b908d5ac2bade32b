/*
 * Gives tests a temporary content folder and declares the types their content is written with. A
 * test creates a ContentFixture, adds JSON files with Write, loads them by relative path through
 * Assets or Scenes, and disposes the fixture to end the host and delete the folder. Several of the
 * types count their hooks or record calls, so tests can check what ran. Assets.Root and the asset
 * cache are static, so two fixtures alive at once would share them.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Content;

/// <summary>A test host whose content root is a fresh temporary folder the test writes files into.</summary>
public sealed class ContentFixture : IDisposable
{
    public TestHost Test { get; }
    public string Root { get; }

    public ContentFixture()
    {
        Test = new TestHost();
        Root = Directory.CreateTempSubdirectory("tf-content-").FullName;
        Assets.Root = Root;
    }

    /// <summary>
    /// Overwrites an existing file, which lets a test replace content between loads.
    /// </summary>
    public ContentFixture Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    /// <summary>
    /// Joins raw JSON pieces without escaping or checking them, so broken input passes through as
    /// given. The extra part must bring its own leading comma.
    /// </summary>
    public static string Asset(string type, string fields, string extra = "") =>
        $"{{ \"type\": \"{type}\", \"fields\": {{ {fields}\n }} {extra} }}";

    public void Dispose()
    {
        Test.Dispose();
        // The cache is static; without this, a later fixture could be served an asset of this one
        // under the same path.
        Assets.ClearCache();
        // An IOException, as from a file still held open, is swallowed so that a leftover folder
        // does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public enum TestMode { None, Additive, Multiply }

/// <summary>
/// Distinct bits, so names combine: "A, C" is 1 + 4 = 5.
/// </summary>
[Flags]
public enum TestFlags { None = 0, A = 1, B = 2, C = 4 }

/// <summary>
/// Shows three markings: Count is authored because it is public, _label because of its attribute,
/// and AfterLoads is public but left out.
/// </summary>
[Serializable]
public class Inner : IAuthoredCallbacks
{
    public int Count;
    [Authored] string _label = "";
    [NonSerialized] public int AfterLoads;
    public string Label => _label;
    public void OnBeforeSave() { }
    public void OnAfterLoad() => AfterLoads++;
}

[Serializable]
public struct Pair
{
    public int A;
    public float B;
}

public interface IShape
{
    float Area { get; }
}

[Serializable]
public class Circle : IShape
{
    public float Radius;
    public float Area => MathF.PI * Radius * Radius;
}

[Serializable]
public class Square : IShape
{
    public float Side;
    public float Area => Side * Side;
}

/// <summary>
/// Has no Serializable mark, unlike Circle and Square, so content that names it must be refused.
/// </summary>
public class UnmarkedShape : IShape
{
    public float Area => 0;
}

[Serializable]
public abstract class ShapeBase
{
    public string Tag = "";
}

[Serializable]
public class Triangle : ShapeBase
{
    public float Height;
}

/// <summary>One field of every kind content can author.</summary>
public class ValuesAsset : DataAsset
{
    public int Int;
    public long Long;
    public byte Byte;
    public float Float;
    public double Double;
    public bool Bool;
    public string? Text;
    public char Char;
    public TestMode Mode;
    public TestFlags Flags;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so the field starts at identity.
    /// </summary>
    public Quaternion Rotation = Quaternion.Identity;
    public int[]? Ints;
    public List<string>? Names;
    public List<Inner>? Inners;
    public Pair Pair;
    public Pair[]? Pairs;
    public Inner? Inner;
    public IShape? Shape;
    public ShapeBase? Base;
    public List<IShape>? Shapes;
    public int? Maybe;
    [Authored] int _private = 7;
    public int Private => _private;
    public ValuesAsset? Other;
    public MemberAsset? Member;
    public List<MemberAsset>? Members;
    public DataAsset? AnyAsset;
    public SceneObject? Prefab;
    public Mover? PrefabMover;
    public Template? Template;
    public Action? RuntimeOnly;
    public Color Tint;
    public Color32 Tint32;
    public LayerMask Mask;
    public AnimationCurve? Curve;
    public Gradient? Fade;
}

public class MemberAsset : DataAsset, IAuthoredCallbacks
{
    public int Value;
    /// <summary>
    /// Can point back at the asset that holds this one, which gives tests a reference cycle.
    /// </summary>
    public ValuesAsset? Owner;
    [NonSerialized] public int AfterLoads;
    [NonSerialized] public int Enables;
    public void OnBeforeSave() { }
    public void OnAfterLoad() => AfterLoads++;
    protected override void OnEnable() => Enables++;
}

/// <summary>A behaviour that records its hooks and holds references of each kind.</summary>
public class Mover : Behaviour, IAuthoredCallbacks
{
    /// <summary>
    /// Static, so the hooks of all Movers gather in one list in the order they ran; Label tells the
    /// instances apart.
    /// </summary>
    public static readonly List<string> Calls = new();
    [Authored] float _speed = 1f;
    public float Speed { get => _speed; set => _speed = value; }
    public Mover? Partner;
    public SceneObject? Target;
    public Transform? TargetTransform;
    public IShape? Shape;
    public List<Inner> Items = new();
    public ValuesAsset? Settings;
    public AuthoredEvent OnHit = new();
    public AuthoredEvent<float> OnDamage = new();
    [NonSerialized] public int AfterLoads;
    [NonSerialized] public float SpeedAtAfterLoad;
    public string Label = "";

    [NonSerialized] public int BeforeSaves;
    public void OnBeforeSave() => BeforeSaves++;
    public void OnAfterLoad() { AfterLoads++; SpeedAtAfterLoad = _speed; }

    protected override void OnCreate() => Calls.Add($"{Label}.create");
    protected override void OnEnable() => Calls.Add($"{Label}.enable");
    protected override void OnStart() => Calls.Add($"{Label}.start");

    // Targets of persistent calls.
    public readonly List<string> Received = new();
    public void Ping() => Received.Add("ping");
    public void SetCount(int n) => Received.Add($"int {n}");
    public void SetSpeed(float s) => Received.Add($"float {s}");
    public void Say(string s) => Received.Add($"string {s}");
    public void Toggle(bool b) => Received.Add($"bool {b}");
    public void Follow(SceneObject o) => Received.Add($"object {o.Name}");
    public void Hurt(float amount) => Received.Add($"hurt {amount}");
    public void Boom() => throw new InvalidOperationException("boom");
}

[ExecutionOrder(-50)]
public class EarlyMover : Mover { }

/// <summary>
/// Derives from Component, not Behaviour, so content cannot disable it.
/// </summary>
public class PlainComponent : Component
{
    public int Value;
}
