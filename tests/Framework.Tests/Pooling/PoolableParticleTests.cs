/*
 * Tests particle effects that go back to their pool by themselves when their particle system
 * stops. The template is a short effect that does not loop, so stepping the host is enough to
 * bring about the stop, the callback and the release. The second test builds the same kind of pool
 * through an asset.
 */
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Particles;

namespace corvane.Tests;

public sealed class PoolableParticleTests
{
    /// <summary>
    /// A duration of 0.1 without looping lets the system end by itself within the steps the test
    /// allows.
    /// </summary>
    static PoolableParticle Template()
    {
        var proto = SceneObject.CreateDetached("Sparks");
        var ps = proto.AddComponent<ParticleSystem>();
        ps.Duration = 0.1f;
        ps.Looping = false;
        return proto.AddComponent<PoolableParticle>();
    }


    [Fact]
    public void An_effect_returns_itself_when_its_system_stops_and_only_once()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentPool<PoolableParticle>(Template(), null);
        var fx = pool.Get();
        Assert.Same(fx.GetComponent<ParticleSystem>(), fx.ParticleSystem);
        // The template does not set a stop action, so the pooled element must have set it; the
        // return to the pool relies on that callback.
        Assert.Equal(ParticleStopAction.Callback, fx.ParticleSystem!.StopAction);
        fx.ParticleSystem.Play();
        // The step limit of 600 makes the test fail instead of hanging if the effect does not
        // return.
        Assert.True(t.Host.StepUntil(() => pool.CountInactive == 1, 600));
        Assert.False(fx.SceneObject.ActiveSelf);

        // Released by hand before it stops: the stop later must not release it again.
        var again = pool.Get();
        Assert.Same(fx, again);
        again.ParticleSystem!.Play();
        pool.Release(again);
        // The released effect is switched on again so that its system can really stop while it
        // lies in the pool. A second release would raise the free count to 2 or log an error.
        again.SceneObject.SetActive(true);
        again.ParticleSystem.Stop(ParticleStopBehavior.StopEmittingAndClear);
        t.Step(5);
        Assert.Equal(1, pool.CountInactive);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Particle_pool_assets_build_like_the_others()
    {
        using var t = new FrameworkTestHost();
        var asset = Tetherfall.Engine.Content.DataAsset.Create<ParticlePoolObject>("sparks");
        asset.Setup(Template(), PoolConfig.Default);
        asset.Init();
        // This asset type reports the particle class itself, where ComponentPoolObject reports
        // Component.
        Assert.Equal(typeof(PoolableParticle), asset.GetTargetType());
        var fx = asset.Get();
        asset.Release(fx);
        Assert.Equal("Sparks_pool", asset.Pool!.Parent.Name);
    }
}
