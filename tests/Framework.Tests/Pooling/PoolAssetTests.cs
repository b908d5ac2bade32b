/*
 * Tests how pool assets are turned into live pools from the project settings. The helpers create
 * assets, group them in containers and list the containers in a settings asset; the static
 * PoolingProjectSettings.Init then walks the containers in order and builds a pool for each asset.
 * Several tests break one entry on purpose and check which pools exist afterwards, since the build
 * stops at the first failure and keeps what it has already made.
 */
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests;

public sealed class PoolAssetTests
{
    /// <summary>
    /// An empty template name gives an asset without a prefab, which fails when it is built. The
    /// asset is then called " pool", the name the log test looks for.
    /// </summary>
    static ComponentPoolObject Asset(string template)
    {
        var a = DataAsset.Create<ComponentPoolObject>(template + " pool");
        a.Setup(template == "" ? null : SceneObject.CreateDetached(template).AddComponent<PooledRow>(), PoolConfig.Default);
        return a;
    }

    static PoolObjectsContainer Container(string name, params PoolObject?[] assets)
    {
        var c = DataAsset.Create<PoolObjectsContainer>(name);
        c.SetPoolObjects(assets);
        return c;
    }

    /// <summary>
    /// Tests may drop the returned asset, because the static Init finds the created settings
    /// without being handed them.
    /// </summary>
    static PoolingProjectSettings Settings(params PoolObjectsContainer?[] containers)
    {
        var s = DataAsset.Create<PoolingProjectSettings>();
        s.SetContainers(containers);
        return s;
    }

    /// <summary>
    /// The order of the parents under the root shows the build order. CountAll is 0 for each asset
    /// because building makes the pool but no elements; the first one is created by Get.
    /// </summary>
    [Fact]
    public void Settings_build_every_listed_pool_in_container_then_array_order()
    {
        using var t = new FrameworkTestHost();
        var names = new[] { "A1", "A2", "A3", "B1", "B2", "B3" };
        var assets = names.Select(Asset).ToArray();
        Settings(Container("A", assets[..3]), Container("B", assets[3..]));
        PoolingProjectSettings.Init();
        var root = PoolParentProvider.baseParent;
        Assert.Equal(names.Select(n => n + "_pool"), root.Children.Select(c => c.SceneObject.Name));
        Assert.All(assets, a => Assert.Equal(0, a.Pool!.CountAll));

        var row = assets[0].Get();
        Assert.Same(root.GetChild(0), row.Transform.Parent);
        // This asset type reports the general Component as its target, although its template is a
        // PooledRow.
        Assert.Equal(typeof(Component), assets[0].GetTargetType());
        assets[0].Release(row);
        Assert.Equal(1, assets[0].Pool!.CountInactive);
    }

    /// <summary>
    /// Containers are not checked up front: the one before the null is built, and the exception
    /// then leaves the one after it without a pool.
    /// </summary>
    [Fact]
    public void A_missing_container_stops_the_build_at_its_index()
    {
        using var t = new FrameworkTestHost();
        var first = Asset("First");
        var last = Asset("Last");
        Settings(Container("ok", first), null, Container("after", last));
        var e = Assert.Throws<Exception>(PoolingProjectSettings.Init);
        Assert.Equal("PoolObjectsContainer at index 1 is null! Check your project settings.", e.Message);
        Assert.NotNull(first.Pool);
        Assert.Null(last.Pool);
    }

    /// <summary>
    /// The exception carries just the cause, so the log must supply the place: the asset, its index
    /// 1 in 'effects', and the one container that was skipped.
    /// </summary>
    [Fact]
    public void A_failing_pool_asset_stops_the_later_ones_and_the_log_names_it()
    {
        using var t = new FrameworkTestHost();
        var good = Asset("Good");
        var broken = Asset("");
        var skipped = Asset("Skipped");
        var later = Asset("Later");
        Settings(Container("effects", good, broken, skipped), Container("ui", later));
        var e = Assert.Throws<Exception>(PoolingProjectSettings.Init);
        Assert.Equal("Pool element prefab is null!", e.Message);
        Assert.NotNull(good.Pool);
        Assert.Null(skipped.Pool);
        Assert.Null(later.Pool);
        Assert.Contains(t.Errors, m => m.Contains("' pool'") && m.Contains("index 1") && m.Contains("'effects'"));
        Assert.Contains(t.Errors, m => m.Contains("'effects'") && m.Contains("1 container(s) after it"));
    }

    /// <summary>
    /// The asset has been set up but Init was not called, so Get must throw and name the asset.
    /// </summary>
    [Fact]
    public void An_unbuilt_pool_asset_says_so()
    {
        using var t = new FrameworkTestHost();
        var a = Asset("Row");
        var e = Assert.Throws<InvalidOperationException>(() => a.Get());
        Assert.Contains("Row pool", e.Message);
    }
}
