/*
 * Tests the level bar from its arithmetic up to the finished component. Two theories check the
 * static calculations, ItemOpeningReceiver.ComputeMarks and PointedBar.ActiveIndex, on plain
 * numbers. The remaining tests build a bar with BarRig, change its model properties and read back
 * colours, icons and marks. The bar reacts to a property change at once, so a frame is stepped
 * mainly where points are removed.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.Integrations;
using Tetherfall.Game.Tests.Meta;

namespace Tetherfall.Game.Tests.UI;

/// <summary>The level bar: one point per level of the block, coloured by the level, marked where a weapon unlocks.</summary>
public class LevelBarTests
{
    /// <summary>
    /// Each point covers progress from P + (i - active) * add to one add further, and it is marked
    /// when that end lands on or passes a whole number. With value 2, P 0.5 and add 0.25, point 3
    /// runs from 0.75 to 1 and is marked. With value 3, P 0 and add 0.5, points 4, 2 and 0 end at
    /// 1, 0 and -1, so walking back counts as well. An add of 0 crosses nothing.
    /// </summary>
    [Theory]
    // points, progress value, P, add per level, marked points
    [InlineData(5, 2, 0.5f, 0.25f, new[] { 3 })]
    [InlineData(5, 3, 0f, 0.5f, new[] { 0, 2, 4 })]
    [InlineData(5, 0, 0f, 0.25f, new[] { 3 })]
    [InlineData(3, 0, 0f, 0.25f, new int[0])]
    [InlineData(5, 4, 0.9f, 0.1f, new[] { 4 })]
    [InlineData(4, 6, 0.5f, 0.5f, new[] { 0, 2 })]
    [InlineData(5, 2, 0.5f, 0f, new int[0])]
    public void Unlocks_are_marked_where_the_progress_walked_back_or_forward_crosses_a_whole_unlock(int points, int value, float progress, float add, int[] marked)
    {
        var marks = new HashSet<int>();
        ItemOpeningReceiver.ComputeMarks(marks, anyClosed: true, add, progress, value, points);
        Assert.Equal(marked, marks.Order());
        // The set still holds the marks of the first call, so this also checks that the method
        // clears it when no closed item is left.
        ItemOpeningReceiver.ComputeMarks(marks, anyClosed: false, add, progress, value, points);
        Assert.Empty(marks);
    }

    /// <summary>
    /// A wrap that stays in range: 7 over 5 points gives 2, and -1 over 3 gives 2, where the plain
    /// remainder operator would give -1. A count of 0 gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    // value, count, active point
    [InlineData(7, 5, 2)]
    [InlineData(10, 5, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(-1, 3, 2)]
    [InlineData(4, 0, 0)]
    public void The_active_point_is_the_level_value_wrapped_into_the_points(int value, int count, int active) =>
        Assert.Equal(active, PointedBar.ActiveIndex(value, count));

    /// <summary>A bar built in code with its properties in a model of its own.</summary>
    sealed class BarRig
    {
        public readonly PointedBar Bar;
        /// <summary>
        /// Tests write to these properties to drive the bar, which holds references to the same
        /// ones.
        /// </summary>
        public readonly DataModelProperty<int> Value, Count;
        public readonly DataModelProperty<Sprite> Left, Right;
        public readonly Transform Points;

        /// <summary>
        /// Starts with a chosen number of point objects and a possibly different Count, so a test
        /// can make the bar add points on activation. Without a processor the bar gets an empty
        /// list and shows no unlock marks.
        /// </summary>
        public BarRig(int points, int count, PointedBarProcessor? processor = null)
        {
            var model = DataAsset.Create<DataModel>("Bar");
            Value = model.AddMember<IntProperty>("Value", Guid.NewGuid().ToString());
            Count = model.AddMember<IntProperty>("Count", Guid.NewGuid().ToString());
            Left = model.AddMember<SpriteProperty>("Left", Guid.NewGuid().ToString());
            Right = model.AddMember<SpriteProperty>("Right", Guid.NewGuid().ToString());
            Count.Value = count;
            var root = new SceneObject("Level bar");
            // Inactive until points, references and icons are in place, since the bar matches its
            // points to Count when it is enabled.
            root.SetActive(false);
            root.AddComponent<RectTransform>();
            var parent = new SceneObject("Points");
            parent.Transform.SetParent(root.Transform, false);
            Points = parent.Transform;
            for (int i = 0; i < points; i++)
            {
                var p = new SceneObject("Point");
                p.Transform.SetParent(parent.Transform, false);
                p.AddComponent<Image>();
                var icon = new SceneObject("Icon");
                icon.Transform.SetParent(p.Transform, false);
                // The extra icon starts hidden, so a visible one can only come from a processor's
                // mark.
                icon.SetActive(false);
                p.AddComponent<PointBarPoint>().AdditionalIcon = icon.AddComponent<Image>();
            }
            Bar = root.AddComponent<PointedBar>();
            Bar.Configure(GameHost.Ref(Value), GameHost.Ref(Count), GameHost.Ref(Left), GameHost.Ref(Right), processor is null ? [] : [processor]);
            // The names matter: FindIcon looks these two objects up as "L" and "R".
            Bar.SetIcons(new SceneObject("L").AddComponent<Image>(), new SceneObject("R").AddComponent<Image>());
            root.SetActive(true);
        }

        /// <summary>
        /// Writes the bar as one letter per point: A for active, P for passed, D for default, and ?
        /// for a colour that is none of these, so a wrong colour shows up in the failed comparison.
        /// </summary>
        public string Colors => string.Concat(Bar.Points.Select(p =>
            p.Color == Bar.ActiveColor ? 'A' : p.Color == Bar.PassedColor ? 'P' : p.Color == Bar.DefaultColor ? 'D' : '?'));
    }

    /// <summary>
    /// Takes one bar through growing, shrinking, growing again and a count of 0. Two points with a
    /// count of 5 must give five already on activation, both in the bar's list and under the parent
    /// object.
    /// </summary>
    [Fact]
    public void Points_before_the_level_are_passed_its_own_active_the_rest_default_and_the_count_clones_or_destroys_points()
    {
        using var host = new CharacterTestHost();
        var rig = new BarRig(points: 2, count: 5);
        Assert.Equal(5, rig.Bar.Points.Count);
        Assert.Equal(5, rig.Points.ChildCount);
        // 7 over 5 points wraps to index 2, so two points are passed and two are still to come.
        rig.Value.Value = 7;
        Assert.Equal("PPADD", rig.Colors);
        rig.Value.Value = 10;
        Assert.Equal("ADDDD", rig.Colors);

        // Copied before the count drops, to prove that the first three points survive as the same
        // objects and are not rebuilt.
        var kept = rig.Bar.Points.Take(3).ToList();
        rig.Count.Value = 3;
        // The child count is read only after a frame, by which time the destroyed points must have
        // left their parent.
        host.Step(1);
        Assert.Equal(kept, rig.Bar.Points);
        Assert.Equal(3, rig.Points.ChildCount);
        rig.Value.Value = 2;
        Assert.Equal("PPA", rig.Colors);
        // The value is still 2, so the two new points must take the default colour without the
        // value changing again.
        rig.Count.Value = 5;
        Assert.Equal(5, rig.Bar.Points.Count);
        Assert.Equal("PPADD", rig.Colors);
        // A block length of 0 keeps the points there are, and nothing divides by it.
        rig.Count.Value = 0;
        host.Step(1);
        Assert.Equal(5, rig.Bar.Points.Count);
        Assert.Equal("PPADD", rig.Colors);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_end_icons_follow_their_properties()
    {
        using var host = new CharacterTestHost();
        var rig = new BarRig(points: 3, count: 3);
        var dawn = DataAsset.Create<Sprite>("dawn");
        var foundry = DataAsset.Create<Sprite>("foundry");
        rig.Left.Value = dawn;
        rig.Right.Value = foundry;
        Assert.Same(dawn, FindIcon(rig, left: true));
        Assert.Same(foundry, FindIcon(rig, left: false));
    }

    /// <summary>
    /// Searches by object name, so it relies on a single rig being alive in the test.
    /// </summary>
    static Sprite? FindIcon(BarRig rig, bool left) =>
        SceneObject.Find(left ? "L" : "R")!.GetComponent<Image>()!.Sprite;

    /// <summary>
    /// Joins the real opener to the bar through ItemOpeningReceiver and changes its two inputs, the
    /// tuning text and the weapons' opened states. No frame is stepped, so the marks must follow
    /// each change at once.
    /// </summary>
    [Fact]
    public void The_unlock_marks_follow_the_opener_and_any_item_opened()
    {
        using var host = new CharacterTestHost();
        var weapons = Enumerable.Range(0, 3).Select(i => MetaKit.Make<WeaponItem>($"w{i}")).ToList();
        // One weapon starts opened and two closed, so there is still something to unlock and marks
        // can appear.
        weapons[0].SetOpenedState(true);
        var items = DataAsset.Create<ItemsSave>("items");
        items.SetItems(weapons);
        var save = DataAsset.Create<ItemsOpeningSave>("opening");
        save.ItemsSave = items;
        var model = DataAsset.Create<DataModel>("Tuning");
        var raw = model.AddMember<StringProperty>("ItemOpeningParams", Guid.NewGuid().ToString());
        raw.Value = "0.25,1";
        var opener = new SceneObject("Opener").AddComponent<ItemOpener>();
        opener.Configure(save, items, GameHost.Ref(raw));
        // The opener is configured and initialised before the receiver is built on it.
        opener.Init();
        var icon = DataAsset.Create<Sprite>("gun");
        var rig = new BarRig(points: 5, count: 5, new ItemOpeningReceiver(opener, icon));
        string Marks() => string.Concat(rig.Bar.Points.Select(p => p.HasAdditionalIcon ? 'X' : '.'));

        Assert.Equal("...X.", Marks()); // from 0 at the first level: the fourth level finishes
        // At 0.5 per level from 0, the second level ends at 1 and the fourth at 2, which marks
        // points 1 and 3.
        raw.Value = "0.5,1";
        Assert.Equal(".X.X.", Marks());
        // Both remaining weapons are opened, because a single closed one would be enough to keep
        // the marks.
        weapons[1].SetOpenedState(true);
        weapons[2].SetOpenedState(true);
        Assert.Equal(".....", Marks()); // nothing closed is left to unlock
        Assert.Empty(host.Errors);
    }
}
