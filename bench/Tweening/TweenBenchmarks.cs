/*
 * Measures one headless engine frame while a fixed set of endless tweens runs. Setup boots an
 * engine on a temporary data directory, pushes the tweens and steps until they are warm, so Frame
 * measures only the steady advance. Cleanup disposes the host before deleting the directory.
 */
using BenchmarkDotNet.Attributes;
using corvane.Tweening;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Bench.Tweening;

/// <summary>One headless frame advancing 10,000 endless tweens with two modules each on the per-frame engine.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    EngineHost _host = null!;
    string _dataDir = "";

    public const int Tweens = 10_000;

    /// <summary>A module that eases one float between two values.</summary>
    public sealed class FloatModule : TweenModule<FloatModule>
    {
        public float from, to, value;
        public override bool RelativeValues => false;
        protected override void Activate() => value = from;
        public override void OnUpdate(float tweenProgress) => value = from + (to - from) * tweenProgress;
        /// <summary>
        /// Copies only the end points; value is left out because Activate sets it again from the
        /// start value.
        /// </summary>
        protected override void CopyValuesTo(FloatModule m) { m.from = from; m.to = to; }
        public static FloatModule Get(float from, float to)
        {
            var m = GetInstance();
            m.from = from;
            m.to = to;
            return m;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tf-bench-tween-").FullName;
        _host = new EngineHost(new HostOptions { DataDir = _dataDir, LogToConsole = false });
        var settings = DataAsset.Create<TweeningProjectSettings>();
        settings.UpdateCapacity = Tweens;
        TweeningBoot.Install(_host);
        _host.Boot(null);
        for (int i = 0; i < Tweens; i++)
        {
            // Durations cycle through 1 to 7 seconds and eases through 0 to 30, so the tweens
            // don't all turn on the same frame: i = 33 gives 6 seconds and ease 2.
            Tween.Create(new BaseTweenData { duration = 1f + i % 7, maxLoopsCount = -1, loopType = LoopType.PingPong, ease = new EaseAggregator(i % 31) })
                .AddModule(FloatModule.Get(0f, 1f))
                .AddModule(FloatModule.Get(10f, -10f))
                .Push();
        }
        // The 120 steps cover two seconds, enough for the one-second tweens to turn.
        _host.Step(120, 1f / 60f); // warm: loops turned, lists sized
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // A directory that can't be deleted is left behind rather than failing the run.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
