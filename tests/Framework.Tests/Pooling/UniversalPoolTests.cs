/*
 * Tests pool assets whose element type is stored as data, and the typed references that read from
 * them. An asset is given a stored type and a template, Init resolves the type and builds the
 * pool, and a PoolObjectReference then asks for elements as some class. The tests compare
 * requested and stored types, and cover a missing asset, type or prefab and a template of the
 * wrong class. SerializableType is made and altered by reflection, as its constructor and field
 * are not public.
 */
using System.Reflection;
using corvane.Core.Runtime;
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests;

public sealed class UniversalPoolTests
{
    /// <summary>
    /// Activator is given an exact argument array so that it picks the non-public constructor
    /// taking a Type; a change to that constructor shows up here at run time.
    /// </summary>
    static SerializableType TypeOf(Type t) =>
        (SerializableType)Activator.CreateInstance(typeof(SerializableType), BindingFlags.NonPublic | BindingFlags.Instance, null, new object[] { t }, null)!;

    /// <summary>
    /// Starts from a valid type and replaces its name alone, so the assembly text is still real and
    /// only the class cannot be found.
    /// </summary>
    static SerializableType Missing()
    {
        var s = TypeOf(typeof(PooledRow));
        typeof(SerializableType).GetField("_type", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(s, "Gone.NoSuchRow");
        return s;
    }

    /// <summary>
    /// TTarget sets the stored type, and the template is not required to match it; the wrong-class
    /// test makes use of that.
    /// </summary>
    static UniversalPoolObject Built<TTarget>(Component template) where TTarget : Component
    {
        var asset = DataAsset.Create<UniversalPoolObject>("rows");
        asset.Setup(TypeOf(typeof(TTarget)), template, PoolConfig.Default);
        asset.Init();
        return asset;
    }

    static PooledRow RowTemplate() => SceneObject.CreateDetached("Row").AddComponent<PooledRow>();

    [Fact]
    public void A_reference_of_the_target_type_gets_and_releases()
    {
        using var t = new FrameworkTestHost();
        var asset = Built<PooledRow>(RowTemplate());
        var reference = new PoolObjectReference<PooledRow>(asset);
        Assert.False(reference.IsInvalid);
        var row = reference.Get();
        Assert.NotNull(row);
        Assert.True(row!.SceneObject.ActiveSelf);
        Assert.Equal("Row_pool", row.Transform.Parent!.Name);
        reference.Release(row);
        Assert.Equal(1, asset.Pool!.CountInactive);
        Assert.Equal(typeof(PooledRow), asset.GetTargetType());
    }

    // Elements of the pool are of its target type, so a request for that type or any base of it is served;
    // a request for a more derived class would hand out elements that are not of it.
    [Theory]
    [InlineData(typeof(PooledRow), typeof(PooledRow), true, false)]
    [InlineData(typeof(PooledRow), typeof(PoolElementBehaviour), true, false)]
    [InlineData(typeof(PooledRow), typeof(Component), true, false)]
    [InlineData(typeof(PooledRow), typeof(SpecialRow), false, true)]
    [InlineData(typeof(PooledRow), typeof(PlainRow), false, true)]
    public void Requested_types_are_checked_against_the_target_type(Type target, Type requested, bool served, bool invalid)
    {
        using var t = new FrameworkTestHost();
        var asset = DataAsset.Create<UniversalPoolObject>("rows");
        asset.Setup(TypeOf(target), RowTemplate(), PoolConfig.Default);
        asset.Init();
        // The requested type is a runtime value, so the generic helper has to be closed over it by
        // reflection.
        var method = typeof(UniversalPoolTests).GetMethod(nameof(GetThrough), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(requested);
        var (isInvalid, got, error) = ((bool, Component?, Exception?))method.Invoke(null, new object[] { asset })!;
        Assert.Equal(invalid, isInvalid);
        if (served)
        {
            Assert.Null(error);
            Assert.NotNull(got);
            // The helper has already released what it got, so nothing may be out.
            Assert.Equal(0, asset.Pool!.CountActive);
        }
        else
        {
            Assert.Equal($"Invalid requested type {requested.FullName}. Pool target type is {target.FullName}.", error!.Message);
            Assert.Null(got);
            // A count of 0 shows the type was refused before any element was created.
            Assert.Equal(0, asset.Pool!.CountAll);
        }
    }

    /// <summary>
    /// Exceptions are caught here and returned as values; thrown through Invoke they would arrive
    /// wrapped in a TargetInvocationException and the message check would fail.
    /// </summary>
    static (bool, Component?, Exception?) GetThrough<T>(UniversalPoolObject asset) where T : Component
    {
        var reference = new PoolObjectReference<T>(asset);
        try
        {
            var got = reference.Get();
            if (got != null) reference.Release(got);
            return (reference.IsInvalid, got, null);
        }
        catch (Exception e) { return (reference.IsInvalid, null, e); }
    }

    /// <summary>
    /// Creating a reference without an asset is allowed and marks it invalid; the exception comes
    /// when Get is called.
    /// </summary>
    [Fact]
    public void A_reference_without_a_pool_asset_is_invalid_and_says_so_when_used()
    {
        using var t = new FrameworkTestHost();
        var none = new PoolObjectReference<PooledRow>(null);
        Assert.True(none.IsInvalid);
        Assert.True(PoolObjectReference<PooledRow>.GetIsInvalid(null, typeof(PooledRow)));
        var e = Assert.Throws<InvalidOperationException>(() => none.Get());
        Assert.Contains("no pool asset", e.Message);
    }

    /// <summary>
    /// Init must fail before it makes a pool, and the message repeats the stored texts so that the
    /// lost class can be identified. The second asset has a valid type, so its failure comes from
    /// the prefab check.
    /// </summary>
    [Fact]
    public void A_stored_type_that_no_longer_exists_fails_init_with_its_texts()
    {
        using var t = new FrameworkTestHost();
        var asset = DataAsset.Create<UniversalPoolObject>("rows");
        var missing = Missing();
        asset.Setup(missing, RowTemplate(), PoolConfig.Default);
        var e = Assert.Throws<Exception>(asset.Init);
        Assert.Equal("Pool target type not found. Serialized type data: SerializableType asm " + missing.AssemblyString + " t Gone.NoSuchRow", e.Message);
        Assert.Null(asset.Pool);

        var noPrefab = DataAsset.Create<UniversalPoolObject>("empty");
        noPrefab.Setup(TypeOf(typeof(PooledRow)), null, PoolConfig.Default);
        Assert.Equal("Pool element prefab is null!", Assert.Throws<Exception>(noPrefab.Init).Message);
    }

    /// <summary>
    /// The mismatch is already logged once Init has run, before any Get. Get still returns null,
    /// and the active count of 0 shows that no element stays marked as out after the failed
    /// request.
    /// </summary>
    [Fact]
    public void A_template_of_the_wrong_class_is_reported_and_its_element_is_not_leaked()
    {
        using var t = new FrameworkTestHost();
        var asset = Built<PooledRow>(SceneObject.CreateDetached("Plain").AddComponent<PlainRow>());
        Assert.Contains(t.Errors, m => m.Contains("'Plain'") && m.Contains("not a corvane.Tests.PooledRow"));
        Assert.Null(asset.Get<PooledRow>());
        Assert.Equal(0, asset.Pool!.CountActive);
    }

    /// <summary>
    /// Containers and settings treat this asset like the other kinds: the static Init builds its
    /// pool, without which the Get below would throw.
    /// </summary>
    [Fact]
    public void Universal_assets_build_through_the_settings_like_the_others()
    {
        using var t = new FrameworkTestHost();
        var a = DataAsset.Create<UniversalPoolObject>("a");
        a.Setup(TypeOf(typeof(PooledRow)), RowTemplate(), PoolConfig.Default);
        var c = DataAsset.Create<PoolObjectsContainer>("c");
        c.SetPoolObjects(a);
        DataAsset.Create<PoolingProjectSettings>().SetContainers(c);
        PoolingProjectSettings.Init();
        Assert.NotNull(new PoolObjectReference<PooledRow>(a).Get());
    }
}
