/*
 * Boots the tweens demo scene, runs it for one simulated second and checks that the authored
 * tweens moved, tinted or deformed their objects without logging an error. The test finds the
 * objects by name, records the starting colours, steps the host and then compares. Apart from the
 * mover's position and the material's name, the object checks ask only for a change or a range.
 */
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace corvane.Tests.TweenModules;

/// <summary>The authored tweens demo, booted from content/ the way the app boots it.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_demo_runs_its_authored_tweens_on_their_objects()
    {
        using var host = new ModulesTestHost("demos/tweens.scene.json");
        Assert.Empty(host.Errors);
        var mover = SceneObject.Find("Mover")!;
        var pulse = SceneObject.Find("Pulse")!.GetComponent<MeshRenderer>()!;
        var pop = SceneObject.Find("Pop")!;
        var morph = SceneObject.Find("Morph")!.GetComponent<MeshRenderer>()!;
        var spinner = SceneObject.Find("Spinner")!;
        var path = SceneObject.Find("Loop Path")!.GetComponent<Marrowby.Paths.Path>()!;
        var canvas = SceneObject.Find("Screen Canvas")!.Transform;
        var banner = canvas.Find("Fading Banner")!.SceneObject.GetComponent<Tetherfall.Engine.UI.CanvasGroup>()!;
        var bar = canvas.Find("Fading Banner/Tinted Bar")!.SceneObject.GetComponent<Tetherfall.Engine.UI.Image>()!;
        // Starting colours have to be read before the step, since the same properties are compared
        // after it.
        var startColor = pulse.SharedMaterial!.Color;
        var startTint = bar.Color;
        // Booting alone starts the tweens: seven are running before the first step.
        Assert.Equal(7, TweenEngines.GetEngine(UpdateType.Update).RunningCount);

        host.Step(30, 1f / 30f);   // one second

        Approx.Equal(path.GetPointAtDistance(0.25f).Position, mover.Transform.Position, 0.05f);
        Assert.NotEqual(startColor, pulse.Material!.Color);
        Assert.Equal("Pulse (Instance)", pulse.SharedMaterial!.Name);
        Assert.NotEqual(Vector3.One, pop.Transform.LocalScale);
        // A weight still at 0 or already at 100 fails, so the morph must be caught on its way.
        Assert.InRange(morph.GetBlendShapeWeight(0), 1f, 99f);
        Assert.NotEqual(Quaternion.Identity, spinner.Transform.LocalRotation);
        Assert.InRange(banner.Alpha, 0.16f, 0.99f);
        Assert.NotEqual(startTint, bar.Color);
        Assert.Empty(host.Errors);
        Assert.DoesNotContain(host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("Path"));
    }
}
