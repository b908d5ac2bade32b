using System.Numerics;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.Generated;

namespace Tetherfall.Game.Tests.Level;

/// <summary>A level actor that writes what it is told into a shared log.</summary>
public sealed class RecordingActor : Behaviour, ILevelActor
{
    public List<string>? Log;
    public string Id = "actor";
    public int Enters, Exits;

    public void OnSectionEnter(LevelSection section) { Enters++; Log?.Add($"{Id} enter {section.SceneObject.Name}"); }
    public void OnSectionExit(LevelSection section) { Exits++; Log?.Add($"{Id} exit {section.SceneObject.Name}"); }
    public void OnActorActivated() => Log?.Add($"{Id} activated");
    public void OnActorDeactivated() => Log?.Add($"{Id} deactivated");
}

/// <summary>A hostage as the level counts it, freed by the test.</summary>
public sealed class TestHostage : Behaviour, ILevelHostage
{
    public void Save() => LevelHostages.ReportSaved(this);
}

/// <summary>Advertisements for the level end: ready or not, with a record of the placements asked for.</summary>
public sealed class TestInterstitials : ILevelInterstitials
{
    public readonly List<string> Requests = new();
    public bool IsInterstitialReady { get; set; }
    public bool IsShowingInterstitial { get; set; }
    public bool IsRequestedShowingInterstitial { get; set; }
    /// <summary>As the ads manager does: a ready interstitial is requested until the test opens or refuses it.</summary>
    public void TryToShowInterstitial(string placement)
    {
        Requests.Add(placement);
        if (IsInterstitialReady) IsRequestedShowingInterstitial = true;
    }
}

/// <summary>
/// A level built in code on a booted headless host: a player, sections with robots (characters with an enemy
/// module) and transitions between them, the game-events and player models from content, and a sections manager.
/// Everything is made under an inactive root and switched on at once, as a scene load does. Frames of 0.02 s.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public CharacterTestHost Host { get; } = new();
    public SceneObject Root { get; }
    public GameEventsInterface Events { get; }
    public LevelModelInterface LevelData { get; }
    public List<string> Log { get; } = new();
    public int Completions;
    public Player? Player { get; private set; }
    public RecordingWeaponController? Weapon { get; private set; }
    public SectionsManager? Manager { get; private set; }
    readonly List<LevelSection> _sections = new();

    public LevelFixture()
    {
        Events = new GameEventsInterface(ModelContent.Load(Host.Host.ContentRoot, "models/GameEvents.asset.json"));
        LevelData = new LevelModelInterface(ModelContent.Load(Host.Host.ContentRoot, "models/LevelModel.asset.json"));
        Root = new SceneObject("Level");
        Root.SetActive(false);
        SectionsManager.CompleteLevel = () =>
        {
            Completions++;
            Log.Add("completed");
        };
    }

    public Player AddPlayer(Vector3 position = default)
    {
        var o = Child(Root, "Player", position);
        o.Layer = 8;
        o.AddComponent<Character>();
        Player = o.AddComponent<Player>();
        Player.Team = CharacterKit.NewTeam("player");
        Weapon = o.AddComponent<RecordingWeaponController>();
        o.AddComponent<RigidBody>().IsKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        return Player;
    }

    /// <summary>A section: a volume of the given size around its centre, with the stand point at its centre.</summary>
    public LevelSection AddSection(string name, Vector3 centre, bool start = false, float size = 10f)
    {
        var o = Child(Root, name, centre);
        o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        o.AddComponent<SectionTransition>();
        var section = o.AddComponent<LevelSection>();
        section.StartSection = start;
        section.PlayerStandPoint = Child(o, "Stand", centre).Transform;
        _sections.Add(section);
        return section;
    }

    /// <summary>A robot of the section: a character with health 100, an enemy module and a box collider, standing at the offset.</summary>
    public DamagableCharacter AddEnemy(LevelSection section, Vector3 offset = default, bool active = true)
    {
        var o = Child(section.SceneObject, "Robot" + section.SceneObject.Transform.ChildCount, section.Transform.Position + offset);
        o.SetActive(active);
        o.AddComponent<Character>();
        var d = o.AddComponent<DamagableCharacter>();
        o.AddComponent<Enemy>();
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.4f);
        return d;
    }

    public TestHostage AddHostage(LevelSection section, Vector3 offset = default)
    {
        var o = Child(section.SceneObject, "Hostage" + section.SceneObject.Transform.ChildCount, section.Transform.Position + offset);
        return o.AddComponent<TestHostage>();
    }

    /// <summary>A two-point jump from <paramref name="from"/>'s stand point to <paramref name="to"/>'s.</summary>
    public TwoPointTransition Connect(LevelSection from, LevelSection to, bool connect = true, float speed = 10f)
    {
        var start = Child(from.SceneObject, "JumpStart", from.PlayerStandPoint!.Position + new Vector3(0, 0, 1f));
        var shape = new TwoPointTransition { StartPoint = start.Transform, EndPoint = to.PlayerStandPoint, Speed = speed };
        var transition = from.SceneObject.GetComponent<SectionTransition>()!;
        transition.Shape = shape;
        if (connect) transition.ConnectedSection = to;
        return shape;
    }

    /// <summary>Switches the level on: the sections, then the manager; the first frame runs.</summary>
    public SectionsManager Build(bool hostageMode = false, float moveDelay = 2f, Action<SectionsManager>? configure = null)
    {
        var o = Child(Root, "SectionsManager", Vector3.Zero);
        Manager = o.AddComponent<SectionsManager>();
        Manager.Configure(Events, LevelData.LevelProgress, LevelData.LevelKills, new ValueProvider<bool>(hostageMode));
        Manager.PlayerMoveDelay = moveDelay;
        configure?.Invoke(Manager);
        Root.SetActive(true);
        Host.Step(1, 0.02f);
        return Manager;
    }

    public void Start() => Events.InvokeLevelStart();

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step(1, 0.02f);
        }
        return condition();
    }

    public static void Kill(DamagableCharacter enemy) => enemy.TakeDamage(Damage.Infinity());

    /// <summary>A robot's deadly blow on the player.</summary>
    public void KillPlayer() => Player!.TakeDamage(new Damage(float.PositiveInfinity, true, Vector3.Zero, new TestDealer(CharacterKit.NewTeam("robots")), false));

    public static SceneObject Child(SceneObject parent, string name, Vector3 worldPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = worldPosition;
        return o;
    }

    public void Dispose() => Host.Dispose();
}
