using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Game.Tests.UI;

/// <summary>
/// The panels at the top of a level, as a player sees them once Play is tapped on level 1: the level bar, the
/// money counter, the key counter and the tutorial's hint each keep clear of the others.
/// </summary>
public class LevelHudLayoutTests
{
    const float Gap = 8f;

    readonly record struct Box(string Name, float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Overlaps(Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
        public Box Grown(float by) => this with { MinX = MinX - by, MinY = MinY - by, MaxX = MaxX + by, MaxY = MaxY + by };
    }

    static Box BoxOf(string name, SceneObject? o)
    {
        Assert.True(o != null, $"no {name} on screen");
        var c = ((RectTransform)o!.Transform).GetWorldCorners();
        return new Box(name, c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void The_top_panels_of_level_one_keep_clear_of_each_other()
    {
        using var play = new LevelPlayer();
        play.StartLevel();
        play.Step(30);
        var ui = SceneObject.Find("UI")!;
        var boxes = new[]
        {
            BoxOf("level bar", LevelBarPlate()),
            BoxOf("money counter", ui.Transform.FindDeep("LevelMoney")?.SceneObject),
            BoxOf("key counter", ui.Transform.FindDeep("Keys")?.SceneObject),
            BoxOf("tutorial hint", SceneObject.Find("Tutorial")?.Transform.Find("Stage 1 Enemy/Hint")?.SceneObject),
            FullPopupList(ui),
        };
        Assert.True(SceneObject.Find("Tutorial")!.Transform.Find("Stage 1 Enemy/Hint")!.SceneObject.ActiveInHierarchy, "level 1 showed no hint");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Grown(Gap / 2).Overlaps(boxes[j].Grown(Gap / 2)), $"the {boxes[i].Name} {boxes[i]} and the {boxes[j].Name} {boxes[j]} are less than {Gap} px apart");
        Assert.All(boxes, b => Assert.True(b.MinX >= 0 && b.MaxX <= Screen.Width && b.MaxY <= Screen.Height, $"the {b.Name} {b} leaves the screen"));
    }

    [Fact]
    public void The_win_screen_hides_the_level_hud_beneath_it()
    {
        using var play = new LevelPlayer();
        play.StartLevel();
        bool completed = false;
        corvane.SceneManagement.Runtime.WorldGraphManager.AfterLevelCompletion += (_, _, _) => completed = true;
        while (!completed && play.Frames < 6000)
            play.Step(play.TieNearestRobotToPost() ? 20 : 10);
        Assert.True(completed, $"the level did not complete in {play.Frames} frames");
        Assert.True(play.StepUntil(() => LevelPlayer.Shown("Win"), 600), "the win screen did not show");
        play.Step(60);

        var win = LevelPlayer.ScreenObject("Win")!;
        var backdrop = win.GetComponent<Image>()!;
        var screen = BoxOf("win screen", win);
        Assert.True(screen.MinX <= 0 && screen.MinY <= 0 && screen.MaxX >= Screen.Width && screen.MaxY >= Screen.Height, $"the win screen {screen} does not cover the screen");
        Assert.Equal(1f, backdrop.Color.A);
        int winOrder = win.GetComponentInParent<Canvas>()!.SortingOrder;
        // Whatever of the level HUD is still switched on lies under the win screen, not over it.
        var hud = new[] { SceneObject.Find("UI")!.Transform.FindDeep("LevelMoney")!.SceneObject, LevelBarPlate()! };
        Assert.All(hud, o => Assert.True(!o.ActiveInHierarchy || o.GetComponentInParent<Canvas>()!.SortingOrder < winOrder, $"{o.Name} draws over the win screen"));
    }

    /// <summary>Where the income popups stand when the list is full: its top, down by as many entries as it shows.</summary>
    static Box FullPopupList(SceneObject ui)
    {
        var list = ui.GetComponentInChildren<IncomeProcessorsUI>(true)!;
        var rect = (RectTransform)list.Transform;
        var c = rect.GetWorldCorners();
        float scale = (c[2].X - c[0].X) / rect.SizeDelta.X;
        float entry = ((RectTransform)ui.Transform.FindDeep("IncomeEntry")!).SizeDelta.Y;
        float spacing = list.SceneObject.GetComponent<VerticalLayoutGroup>()!.Spacing;
        int n = list.MaxActiveElements;
        float height = (n * entry + (n - 1) * spacing) * scale;
        return new Box("full income popup list", c[0].X, c[2].Y - height, c[2].X, c[2].Y);
    }

    /// <summary>The plate of the level's own bar (the level scene's HUD, not the one over every level).</summary>
    static SceneObject? LevelBarPlate()
    {
        foreach (var scene in Tetherfall.Engine.Scenes.Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                if (root.IsAlive() && root.Transform.FindDeep("Level Bar") is { } bar && bar.Find("Plate") is { } plate) return plate.SceneObject;
        return null;
    }
}
