/*
 * Measures the cost of advancing many animations at once. Setup fills one world's scheduler with
 * an even mix of four kinds of endless animation, and StepAll then moves that same scheduler on by
 * a sixtieth of a second per call. State carries over from call to call, so the animations keep
 * progressing instead of starting again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Townfolk.Platform.Core;
using Townfolk.Platform.Deferred;

namespace Townfolk.Bench;

/// <summary>One scheduler step of 2,000 running value animations (numbers, whole numbers, scales, alphas).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private sealed class Swatch
    {
        public Color color = Color.white;
        public Color Get() => color;
        public void Set(Color c) => color = c;
    }

    private World _world = null!;
    /// <summary>
    /// Both number callbacks add into this field, so they have a visible effect.
    /// </summary>
    private float _sink;

    [Params(2000)]
    public int Animations;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var tweens = _world.Scheduler.Tweens;
        Action<float> onFloat = v => _sink += v;
        Action<int> onInt = v => _sink += v;
        for (int i = 0; i < Animations; i++)
        {
            // Endless loops, so the count stays the same however long the bench runs.
            switch (i % 4)
            {
                case 0:
                    // Durations are spread from 1.0 to 1.6 s so that these loops do not all turn
                    // on the same step: i = 4 gives 1.4 s, i = 12 gives 1.5 s.
                    tweens.Float(i, 0f, 1f, 1f + i % 7 * 0.1f, onFloat).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    tweens.Int(i, 0, 500, 1.5f, onInt).SetLoops(-1);
                    break;
                case 2:
                    var go = new GameObject(_world, "pulse");
                    tweens.LocalScale(go.transform, Vector3.One * 1.05f, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    var s = new Swatch();
                    tweens.Alpha(s, s.Get, s.Set, 0.25f, 0.25f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        // Ten steps run here so that the animations' first steps fall outside the measurement.
        for (int i = 0; i < 10; i++) _world.Scheduler.Step(1f / 60f);
    }

    [Benchmark]
    public int StepAll()
    {
        _world.Scheduler.Step(1f / 60f);
        return _world.Scheduler.Tweens.ActiveCount;
    }
}
