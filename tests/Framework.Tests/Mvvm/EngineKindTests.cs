/*
 * Checks members whose values are engine objects, and the rule that a bindable must be a
 * component. The sprite and camera members are written and read like others, but are left out of
 * the saved state even when saving is requested. The bindable test uses a bare class to reach the
 * failing cast.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace corvane.Tests.Mvvm;

public class EngineKindTests
{
    [Fact]
    public void Sprite_and_camera_members_hold_engine_objects_and_are_never_saved()
    {
        using var host = new MvvmTestHost();
        Tetherfall.Engine.Scenes.Scenes.CreateScene("kinds");
        var model = Models.Create();
        // Saving is requested for all three members, so the empty state at the end comes from
        // their kinds and not from the flag.
        var sprite = model.Add<SpriteProperty>("icon", 1, save: true);
        var camera = model.Add<CameraProperty>("view", 2, save: true);
        var sprites = model.Add<SpriteCollectionProperty>("icons", 3, save: true);
        var s = DataAsset.Create<Sprite>("s");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var log = Models.Record<Sprite>(sprite);
        sprite.Value = s;
        camera.Value = cam;
        sprites.Add(s);
        Assert.Same(s, sprite.Value);
        Assert.Same(cam, camera.Value);
        // One assignment logs two entries: the parameterless call and the old and new pair.
        Assert.Equal(2, log.Count);
        Assert.Equal(typeof(Sprite), sprite.GetGenericType());
        // Engine objects have no place in a save file.
        Assert.Empty(model.GetState());
    }
}

public class BindableComponentTests
{
    /// <summary>
    /// Implements the interface without being a component. Its members do as little as possible,
    /// since only GetComponent is exercised.
    /// </summary>
    sealed class PlainBindable : IDataModelBindable
    {
        public bool UseReflectionsBinding => false;
        public DataModelBinder? Binder { get; set; }
        public void BeforeModelBinded() { }
        public IEnumerable<DataModel.IMemberReference> GetUsedMembers() => Array.Empty<DataModel.IMemberReference>();
        public void AfterModelBinded() { }
    }

    [Fact]
    public void A_bindable_is_seen_as_its_component_and_anything_else_is_an_invalid_cast()
    {
        using var host = new MvvmTestHost();
        // GetComponent casts the bindable to a component, so a plain class throws instead of
        // yielding null.
        Assert.Throws<InvalidCastException>(() => new PlainBindable().GetComponent());
    }
}
