/*
 * Boots the game headless and checks when two hostage spots, one in the special group and one not,
 * are shown. Selector wires a selector to its spot, the shared parameter string and the game
 * events, and needs the booted game for its models. Each case sets the completed level count,
 * enables both selectors again and writes the string, after which the spots must match at once.
 * Starting the level ends this, and later strings change nothing.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>A hostage spot shown or hidden by the hostage parameters and the player's level, over the booted game.</summary>
public sealed class HostageAbSelectorTests
{
    static HostageAbSelector Selector(bool special, out SceneObject spot)
    {
        var o = new SceneObject("HostageSpotSelector");
        // The object stays inactive while its fields are set; the test enables it once everything
        // is in place.
        o.SetActive(false);
        // The spot is not a child of the selector, so switching the selector off and on does not
        // itself hide or show it.
        spot = new SceneObject("HostageSpot");
        var selector = o.AddComponent<HostageAbSelector>();
        selector.VisualPoint = spot;
        selector.IsSpecialGroup = special;
        // The test's own interface is built over the same model path, so a string written there
        // reaches this selector.
        selector.RawParams = new ABTestsModelInterface(Assets.Load<DataModel>(TuningStrings.ModelPath)).HostageParams;
        selector.GameEvents = new GameEventsInterface(Assets.Load<DataModel>("models/GameEvents.asset.json"));
        return selector;
    }

    [Fact]
    public void The_spot_follows_the_start_level_the_step_and_the_special_group_until_the_level_starts()
    {
        var dir = Directory.CreateTempSubdirectory("tf-hostage-ab-").FullName;
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1")).Start();
        var warnings = new List<string>();
        Log.MessageReceived += (t, _, s) => { if (s == LogSeverity.Warning) warnings.Add(t); };
        try
        {
            host.Step(5);
            var manager = WorldGraphManager.CurrentManager!;
            var raw = new ABTestsModelInterface(Assets.Load<DataModel>(TuningStrings.ModelPath)).HostageParams;
            var special = Selector(true, out var specialSpot);
            var plain = Selector(false, out var plainSpot);
            special.SceneObject.SetActive(true);
            plain.SceneObject.SetActive(true);

            // (string, completed levels, plain spot shown, special spot shown)
            var cases = new (string value, int level, bool plain, bool special)[]
            {
                ("3,1,false", 2, false, false),
                ("3,1,false", 3, true, true),
                ("3,2,false", 4, false, false),
                ("3,2,false", 5, true, true),
                ("3,0,false", 3, true, true),
                ("3,0,false", 4, false, false),
                ("0,1,true", 4, true, false),
                ("-1,1,false", 5, false, false),
                // Not a parameter string: the authored default "3,1,false" applies, with a warning.
                ("three,1,false", 3, true, true),
            };
            // The rows read as start level, step and special flag. From the start level on, every
            // step-th level shows the spots: "3,2" skips 4 and shows at 5. A step of 0 means the
            // start level only, a negative start means none, and a flag of true hides the special
            // spot.
            foreach (var c in cases)
            {
                var d = manager.Data;
                d.CompletedLevelsCount.Value = c.level;
                // A level's spots are enabled with it: the level count is read then, and again on each change of the string.
                special.SceneObject.SetActive(false);
                plain.SceneObject.SetActive(false);
                special.SceneObject.SetActive(true);
                plain.SceneObject.SetActive(true);
                // Neighbouring rows can repeat a string, as the first two do, so the new level
                // must already have been read on enabling.
                raw.Value = c.value;
                Assert.True((c.plain, c.special) == (plainSpot.ActiveSelf, specialSpot.ActiveSelf), $"{c}: {plainSpot.ActiveSelf}, {specialSpot.ActiveSelf}");
            }
            Assert.Contains(warnings, t => t.Contains("\"three,1,false\""));

            // Once the level has started, the choice holds.
            raw.Value = "3,1,false";
            // The level count is still 3 from the last case, so the spot is shown. The "-1" string
            // written later would hide it if it were still followed.
            Assert.True(plainSpot.ActiveSelf);
            new GameEventsInterface(Assets.Load<DataModel>("models/GameEvents.asset.json")).InvokeLevelStart();
            Assert.False(plain.FollowsParams);
            raw.Value = "-1,1,false";
            Assert.True(plainSpot.ActiveSelf);
            Assert.True(specialSpot.ActiveSelf);
        }
        finally
        {
            // The host goes first, so that the game is shut down before its data directory is
            // deleted.
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
