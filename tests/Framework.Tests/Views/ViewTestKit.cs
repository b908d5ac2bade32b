/*
 * Provides what the view tests share: a host that runs a scene without a display, a view that
 * records its binding calls, and a small model with numbered members. A test creates the host
 * first, builds objects with Obj, binds them to members fetched by number, steps frames, and then
 * reads Errors. Disposing the host ends the run.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;

namespace corvane.Tests.Views;

/// <summary>A headless host with one scene, stepping 60 frames a second.</summary>
public sealed class ViewHost : IDisposable
{
    /// <summary>
    /// Created by the initializer, so the inner host exists before the constructor body asks for a
    /// scene.
    /// </summary>
    readonly MvvmTestHost _inner = new();

    public ViewHost() => Scenes.CreateScene("views");

    public List<string> Errors => _inner.Errors;

    public void Step(int frames = 1, float dt = 1f / 60f) => _inner.Host.Step(frames, dt);

    public static SceneObject Obj(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public void Dispose() => _inner.Dispose();
}

/// <summary>A view that records its binding calls and exposes every kind of reflection-bound member.</summary>
public class RecordingView : DataModelApplicator
{
    /// <summary>
    /// Stays null unless a test sets it, and then nothing is recorded. Several views can share one
    /// list, with Label telling them apart and the list giving the order of calls.
    /// </summary>
    public List<string>? Journal;
    public string Label = "view";
    /// <summary>
    /// Lets a test choose whether this view is bound by reflection over its marked fields.
    /// </summary>
    public bool Reflect;

    [BindMember] public Property<int> Count = new();
    [BindMember] public Event[]? Events;
    [BindMember] public List<Property>? Props;
    /// <summary>
    /// Marked like the others, but its items are plain ints and hold no member references.
    /// </summary>
    [BindMember] public List<int>? Ignored = [1, 2];
    [BindMember] public ValueProvider<int> Provided = new(7);
    /// <summary>
    /// Carries no attribute; it is reported through GetUsedMembers instead, and only once it points
    /// at a member.
    /// </summary>
    public Property<int> Listed = new();

    public override bool UseReflectionsBinding => Reflect;

    public override void BeforeModelBinded() => Journal?.Add($"before {Label}");
    public override void AfterModelBinded() => Journal?.Add($"after {Label}");

    public override IEnumerable<DataModel.IMemberReference> GetUsedMembers()
    {
        if (Listed.HasReference) yield return Listed.GetReference();
    }
}

public static class ViewModels
{
    /// <summary>A model with an int "count" (1), a float "fill" (2), a void event "ping" (3) and an int event "hit" (4).</summary>
    public static DataModel Make(string name = "Panel")
    {
        var m = Models.Create(name);
        m.Add<IntProperty>("count", 1);
        m.Add<FloatProperty>("fill", 2);
        m.Add<VoidEvent>("ping", 3);
        m.Add<IntEvent>("hit", 4);
        return m;
    }

    /// <summary>
    /// Fetches a member by the number it was added with. An unknown number fails the test at the
    /// assertion, and a member of another type fails at the cast.
    /// </summary>
    public static T Member<T>(this DataModel model, int n) where T : class, IDataModelMember
    {
        Assert.True(model.TryGetMember(Models.Guid(n), out var m));
        return (T)m!;
    }
}
