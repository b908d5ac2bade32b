using System.Numerics;
using corvane.Tweening;
using Game.Scripts.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Testing;

namespace Tetherfall.Game.Tests.Characters;

/// <summary>A booted headless host (tween engines, game layers, fresh class-wide state) with a scene; frames of 0.02 s.</summary>
public sealed class CharacterTestHost : HeadlessTestHost
{
    public CharacterTestHost()
    {
        GameBoot.ResetStatics();
        TweeningBoot.Install(Host);
        GameBoot.Install(Host);
        Host.Boot(null);
        Tetherfall.Engine.Scenes.Scenes.CreateScene("test");
    }

    public void Seconds(float seconds, float dt = 0.02f) => Step((int)MathF.Round(seconds / dt), dt);

    public override void Dispose()
    {
        base.Dispose();
        GameBoot.ResetStatics();
    }
}

/// <summary>A rig standing in for a body's rig in these tests: a table of bone components and a break report.</summary>
public sealed class TestRig : IRigController
{
    readonly List<TestBone> _active = new();
    readonly Dictionary<HumanoidBone, TestBone> _all = new();

    public Animator? Animator { get; set; }
    public Bone Hips { get; set; }
    public Bounds Bounds { get; set; } = new(new Vector3(0, 1, 0), new Vector3(0.6f, 2f, 0.4f));
    public IReadOnlyCollection<IBoneComponent> ActiveBoneComponents => _active;
    public event BoneBreakCallback? BoneBreaked;

    public void Add(TestBone bone)
    {
        _active.Add(bone);
        _all[bone.Bone.BoneType] = bone;
    }

    public bool TryGetBoneComponent(HumanoidBone bone, out IBoneComponent? component)
    {
        bool found = _all.TryGetValue(bone, out var c);
        component = c;
        return found;
    }

    public TestBone this[HumanoidBone bone] => _all[bone];

    /// <summary>The bone's joint breaks: it leaves the rig and is reported.</summary>
    public void Break(HumanoidBone bone, float force = 600f)
    {
        var c = _all[bone];
        c.Breaked = true;
        _active.Remove(c);
        BoneBreaked?.Invoke(c, force);
    }
}

public sealed class TestBone : Behaviour, IBoneComponent
{
    public Bone Bone { get; set; }
    public bool Breaked { get; set; }
    public DamagableCharacter? DamagableCharacter { get; set; }
}

/// <summary>The body of a test character: two rigs and the balance switch.</summary>
public sealed class TestRagdoll : Behaviour, IActiveRagdoll
{
    public TestRig Animation { get; } = new();
    public TestRig Physics { get; } = new();
    public IRigController AnimationRig => Animation;
    public IRigController PhysicsRig => Physics;
    public bool BalanceEnabled { get; set; } = true;
}

/// <summary>A dealer of hits of a given team, standing at a given place.</summary>
public sealed class TestDealer(Team? team, Vector3 position = default) : IDamagable
{
    public Vector3 Position = position;
    public bool Dead => false;
    public Team? GetTeam() => team;
    public Vector3 GetDamagablePosition() => Position;
    public DamageResult TakeDamage(Damage damage) => DamageResult.Fail(damage);
    public IDamagable GetDamagable() => this;
}

public sealed class TestRope(bool finite = true) : ICharacterRope
{
    public bool IsFiniteConnection { get; set; } = finite;
}

public sealed class TestRopeEnd(ICharacterRope? rope) : ICharacterRopeEnd
{
    public ICharacterRope? Rope { get; } = rope;
}

/// <summary>Builders of test characters.</summary>
public static class CharacterKit
{
    public static readonly HumanoidBone[] ThirteenBones =
    {
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Head,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg,
        HumanoidBone.LeftFoot,
    };

    public static Team NewTeam(string name) => Tetherfall.Engine.Content.DataAsset.Create<Team>(name);

    /// <summary>
    /// A robot: a character with a test body of the given bones (each with a body of its own, hips first) and a
    /// damagable character; <paramref name="configure"/> runs before the objects are created.
    /// </summary>
    public static (Character character, DamagableCharacter damagable, TestRagdoll body) Robot(
        HumanoidBone[]? bones = null, Action<DamagableCharacter>? configure = null, float scale = 1f, Action<SceneObject>? addModules = null)
    {
        var root = new SceneObject("Robot");
        root.SetActive(false);
        root.Transform.LocalScale = new Vector3(scale);
        var body = root.AddComponent<TestRagdoll>();
        var character = root.AddComponent<Character>();
        var damagable = root.AddComponent<DamagableCharacter>();
        float y = 1f;
        foreach (var id in bones ?? ThirteenBones)
        {
            var o = new SceneObject(id.ToString());
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, y, 0);
            y += 0.1f;
            o.AddComponent<RigidBody>().IsKinematic = true;
            var c = o.AddComponent<TestBone>();
            c.Bone = new Bone(o.Transform, id);
            body.Physics.Add(c);
            if (id == HumanoidBone.Hips) body.Physics.Hips = c.Bone;
        }
        configure?.Invoke(damagable);
        addModules?.Invoke(root);
        root.SetActive(true);
        return (character, damagable, body);
    }
}
