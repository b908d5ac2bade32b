using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>The real robot content in a headless world: a floor, the animation rig pool built, robots from the template.</summary>
public sealed class RobotWorld : IDisposable
{
    public const string EnemyTemplate = "templates/robot_enemy.template.json";
    public const string RigPool = "pools/robot_rigs.asset.json";

    public CharacterTestHost Host { get; } = new();
    public UniversalPoolObject Pool { get; }
    public SceneObject Floor { get; }

    public RobotWorld(bool floor = true)
    {
        Pool = Assets.Load<UniversalPoolObject>(RigPool);
        Pool.Init();
        // As the game boots: rope beads pass through robots.
        global::Game.Scripts.Runtime.GameLayers.IgnoreCollisions();
        Floor = new SceneObject("Floor");
        if (floor)
        {
            Floor.Transform.Position = new Vector3(0, -0.5f, 0);
            Floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        }
    }

    /// <summary>A robot of the template (the robot enemy's unless given) at <paramref name="position"/>, facing <paramref name="yaw"/> degrees.</summary>
    public Robot Spawn(Vector3 position, float yaw = 0f, Action<SceneObject>? beforeCreate = null, string template = EnemyTemplate)
    {
        return new Robot(SpawnObject(template, position, yaw, beforeCreate));
    }

    /// <summary>An object of any template; <paramref name="beforeCreate"/> changes it while it is still inactive.</summary>
    public static SceneObject SpawnObject(string templatePath, Vector3 position, float yaw = 0f, Action<SceneObject>? beforeCreate = null)
    {
        var template = Assets.Load<Template>(templatePath);
        if (beforeCreate == null)
        {
            var o = template.Instantiate();
            o.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
            return o;
        }
        // Changed while still inactive, so the object is created with the change.
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var made = template.Instantiate(holder.Transform);
        made.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        beforeCreate(made);
        made.Transform.SetParent(null, true);
        EngineObject.DestroyImmediate(holder);
        return made;
    }

    public void Seconds(float s) => Host.Seconds(s);

    public void Dispose() => Host.Dispose();
}

/// <summary>The parts of one spawned robot.</summary>
public sealed class Robot(SceneObject root)
{
    public SceneObject Root { get; } = root;
    public ActiveRagdoll Body => Root.GetComponent<ActiveRagdoll>()!;
    public RigController Physics => Body.PhysicsRig;
    public RigController Animation => Body.AnimationRig;
    public DamagableCharacter Damagable => Root.GetComponent<DamagableCharacter>()!;
    public CharacterKinematicRagdoll Walker => Root.GetComponent<CharacterKinematicRagdoll>()!;
    public CharacterDismembering Dismembering => Root.GetComponent<CharacterDismembering>()!;
    public CharacterFollower Follower => Root.GetComponent<CharacterFollower>()!;
    public CharacterCombat Combat => Root.GetComponent<CharacterCombat>()!;
    public AnimationsController Animations => Root.GetComponent<AnimationsController>()!;

    public Bone Bone(Tetherfall.Engine.Animation.HumanoidBone id) => Physics.TryGetBone(id, out var b) ? b : throw new InvalidOperationException($"{id} is not on the rig");
    public BoneComponent Component(Tetherfall.Engine.Animation.HumanoidBone id) => Physics.TryGetBoneComponent(id, out var c) ? c! : throw new InvalidOperationException($"{id} has no component");
    public float HipsHeight => Physics.Hips.Transform.Position.Y;
}
