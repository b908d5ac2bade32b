using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Game.Tests.Levels;

/// <summary>
/// The six levels of the real content, each loaded the way a player reaches it (the levels before it completed),
/// checked for what makes it playable: a chain of sections from the start section whose jumps land on the next
/// stand point, volumes that do not overlap and hold their stand point and actors, something to count in every
/// section, targets within the gun's reach, the actors the level is made of, and the theme of its block.
/// </summary>
public class LevelContentTests
{
    const float GunRange = 20f;

    /// <summary>What a level is made of: its sections, its hostage mode, and how many of each kind of foe and hostage.</summary>
    public record Expected(string Scene, int Sections, bool HostageMode, int Melee, int ShieldBearers, int Riders, int Hostages, string Theme);

    static readonly Dictionary<int, Expected> Levels = new()
    {
        [1] = new("level01", 2, false, 4, 0, 0, 0, "Dawn"),
        [2] = new("level02", 2, false, 3, 1, 0, 0, "Dawn"),
        [3] = new("level03", 3, false, 4, 0, 1, 0, "Dawn"),
        [4] = new("level04", 3, true, 3, 1, 0, 2, "Foundry"),
        [5] = new("level05", 3, false, 3, 1, 1, 0, "Foundry"),
        [6] = new("level06", 4, true, 6, 1, 1, 1, "Foundry"),
        // After the sixth the graph starts over at the first level while the count goes on: the level number is
        // 7 and the theme block is Dawn again.
        [7] = new("level01", 2, false, 4, 0, 0, 0, "Dawn"),
    };

    /// <summary>Boots the game and completes the levels before <paramref name="level"/>, then waits for it to load.</summary>
    static LevelPlayer Reach(int level)
    {
        var play = new LevelPlayer();
        Assert.True(play.StepUntil(() => WorldGraphManager.Level.Loaded && play.Manager != null, 600), "the first level did not load");
        var number = new IntegrationsModelInterface(Assets.Load<DataModel>("models/IntegrationsModel.asset.json")).LevelNumber;
        for (int i = 1; i < level; i++)
        {
            play.Step(10);   // the screens around a level go on loading for a few frames after it
            WorldGraphManager.TryCompleteLevel();
            WorldGraphManager.TryLoadNextLevel();
            Assert.True(play.StepUntil(() => WorldGraphManager.Level.Loaded && number.Value == i + 1 && play.Manager != null, 600),
                $"level {i + 1} did not load");
        }
        play.Step(2);
        return play;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_level_is_a_playable_chain_of_sections_in_the_theme_of_its_block(int level)
    {
        var expected = Levels[level];
        using var play = Reach(level);
        Assert.Equal(expected.Scene, WorldGraphManager.Level.Handle!.Name);
        var integrations = new IntegrationsModelInterface(Assets.Load<DataModel>("models/IntegrationsModel.asset.json"));
        Assert.Equal(level, integrations.LevelNumber.Value);
        // The level bar counts as the player does, also once the graph has started over.
        var title = SceneObject.Find("HUD")!.Transform.Find("Level Bar/Title")!.SceneObject.GetComponent<Tetherfall.Engine.UI.Text>()!;
        Assert.Equal($"LEVEL {level}", title.Value);

        var manager = play.Manager!;
        var sections = manager.Sections.ToList();
        Assert.Equal(expected.Sections, sections.Count);

        // One start section, where the player stands; from it the jumps visit every section once, each landing on
        // the next section's stand point, and the last section has no jump.
        var first = Assert.Single(sections, s => s.StartSection);
        Assert.Same(first, manager.FirstSection);
        Assert.Equal(first.PlayerStandPoint!.Position, play.Player!.Transform.Position);
        var chain = new List<LevelSection> { first };
        for (var s = first; s.Transition!.Valid; )
        {
            var jump = Assert.IsType<TwoPointTransition>(s.Transition.Shape);
            var next = s.Transition.ConnectedSection;
            Assert.True(next != null, $"{s.SceneObject.Name} jumps to no section");
            Assert.Same(next!.PlayerStandPoint, jump.EndPoint);
            Assert.DoesNotContain(next, chain);
            chain.Add(next);
            s = next;
        }
        Assert.Equal(sections.Count, chain.Count);

        foreach (var s in sections)
        {
            var name = s.SceneObject.Name;
            var volume = s.Bounds;
            // The player must stand inside the volume to be one of the section's actors.
            Assert.True(volume.Contains(s.PlayerStandPoint!.Position + Vector3.UnitY), $"{name}: the stand point is outside the volume");
            foreach (var other in sections.Where(o => !ReferenceEquals(o, s)))
                Assert.False(volume.Intersects(other.Bounds), $"{name} overlaps {other.SceneObject.Name}");

            // Every section clears by a kill (or, in hostage mode, a rescue): it needs a foe that counts.
            var foes = s.Enemies.Where(e => e.SceneObject.ActiveInHierarchy).ToList();
            var hostages = s.Hostages.OfType<Component>().Where(h => h.SceneObject.ActiveInHierarchy).ToList();
            Assert.True(foes.Count > 0 || (expected.HostageMode && hostages.Count > 0), $"{name} has nothing to count");

            // Foes and hostages start inside their section (so it wakes them) and within the gun's reach of the
            // stand point (a rider never walks up).
            var eye = s.PlayerStandPoint!.Position + new Vector3(0, 1.6f, 0);
            foreach (var foe in foes)
            {
                var at = LevelPlayer.ChestOf(foe);
                Assert.True(volume.Contains(at), $"{name}: {foe.Owner!.SceneObject.Name} stands outside the volume");
                Assert.True(Vector3.Distance(at, eye) < GunRange, $"{name}: {foe.Owner!.SceneObject.Name} is out of reach ({Vector3.Distance(at, eye):0.0} m)");
            }
            foreach (var h in hostages)
            {
                Assert.True(volume.Contains(h.Transform.Position + Vector3.UnitY), $"{name}: a hostage is outside the volume");
                Assert.True(Vector3.Distance(h.Transform.Position, eye) < GunRange, $"{name}: a hostage is out of reach");
            }
        }

        // The foes and hostages the level is made of.
        var all = sections.SelectMany(s => s.Enemies).Where(e => e.SceneObject.ActiveInHierarchy).ToList();
        int riders = all.Count(e => e.Owner!.Modules.Get<GliderCharacterController>() != null);
        int shields = all.Count(e => e.Owner!.Modules.Get<ShieldCharacterController>() != null);
        Assert.Equal((expected.Melee, expected.ShieldBearers, expected.Riders), (all.Count - riders - shields, shields, riders));
        int hostagesShown = sections.SelectMany(s => s.Hostages).OfType<Component>().Count(h => h.SceneObject.ActiveInHierarchy);
        Assert.Equal(expected.Hostages, hostagesShown);
        Assert.Equal(expected.HostageMode, manager.ProgressElements.ContainsKey(typeof(ILevelHostage)));

        // Dressed by the theme of its block of three.
        var bar = new LevelThemeModelInterface(Assets.Load<DataModel>("models/LevelThemeModel.asset.json"));
        var theme = Assets.Load<LevelTheme>($"themes/{expected.Theme.ToLowerInvariant()}/{expected.Theme}.asset.json");
        Assert.Same(theme.Icon, bar.CurrentThemeIcon.Value);
        Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
    }

    /// <summary>
    /// The world-target hint points at a lever or a drone only the first time the player meets one: on level 3's
    /// drone (level 4's lever waits behind a section), not on level 5's drone, level 6's lever or level 3's drone
    /// met again as level 9 after the graph started over.
    /// </summary>
    [Theory]
    [InlineData(3, "Drone", true)]
    [InlineData(5, "Drone", false)]
    [InlineData(6, "Lever", false)]
    [InlineData(9, "Drone", false)]
    public void The_world_target_hint_shows_on_the_first_drone_and_lever_only(int level, string prop, bool shown)
    {
        using var play = Reach(level);
        var hint = SceneObject.Find("Section 1")!.Transform.Find($"{prop}/Hint/Canvas")!.SceneObject;
        Assert.False(hint.ActiveSelf);
        // Started as the lobby's Play starts it (the offers that open over the lobby on later levels are left alone).
        new GameEventsInterface(Assets.Load<DataModel>("models/GameEvents.asset.json")).InvokeLevelStart();
        play.Step(5);
        Assert.True(play.Manager!.LevelStarted);
        Assert.Equal(shown, hint.ActiveSelf);
    }
}
