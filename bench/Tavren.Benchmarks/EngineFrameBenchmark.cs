using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;

namespace Tavren.Benchmarks;

/// <summary>
/// One headless frame (one invoke is one frame of 1/60 s) over a busy table-sized world (2,000
/// nodes, 200 of them with labels, 50 running routines, 20 ping-ponging tweens) against a frame of
/// an empty world. A headless frame runs the behaviours, routines and tweens; nodes without them
/// cost it nothing (walking the tree is the drawing's work, measured by the draw benchmark). The
/// world is checked after the run to be as busy as it was at the start, so the figure is not that
/// of a world gone quiet. The default job (warm-up and iterations until the figure is stable): the
/// first thousands of frames run before the JIT's second tier and are several times slower.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost m_host = null!;

    [GlobalSetup(Target = nameof(EmptyWorldFrame))]
    public void SetupEmpty()
    {
        m_host = new HeadlessHost();
        m_host.Steps(10);
    }

    [GlobalSetup(Target = nameof(BusyWorldFrame))]
    public void SetupBusy()
    {
        m_host = new HeadlessHost();
        int made = 0;
        var labels = 0;
        // 18 panels of 100 nodes each, then the routine and tween holders filled up to 2,000 nodes
        for (int p = 0; p < 18; p++)
        {
            var panel = new GameObject("panel" + p) { Size = new Vector2(400, 300) };
            made++;
            for (int r = 0; r < 9; r++)
            {
                var row = new GameObject("row" + r, panel) { Size = new Vector2(380, 30) };
                made++;
                for (int c = 0; c < 10; c++)
                {
                    var cell = new GameObject("cell" + c, row) { Size = new Vector2(30, 30) };
                    made++;
                    if (labels < 200 && c % 5 == 0)
                    {
                        var l = cell.AddComponent<Label>();
                        l.Text = "label " + labels;
                        labels++;
                    }
                }
            }
        }
        var routineHost = new GameObject("routines");
        made++;
        for (int i = 0; i < 50; i++)
        {
            var runner = new GameObject("runner" + i, routineHost).AddComponent<BenchRunner>();
            made++;
            runner.StartCoroutine(i % 2 == 0 ? EveryFrame() : Periodic(BenchRunner.Tick));
        }
        var tweenHost = new GameObject("tweens");
        made++;
        for (int i = 0; made < 2000; i++)
        {
            var node = new GameObject("tween" + i, tweenHost);
            made++;
            if (i >= 20) continue;
            Tweener tw = (i % 3) switch
            {
                0 => node.AddComponent<TweenScale>(),
                1 => node.AddComponent<TweenPosition>(),
                _ => AlphaTween(node),
            };
            tw.Duration = 0.25f + i * 0.01f;
            tw.Delay = 0.05f;
            tw.OnFinished += () => tw.Play(!tw.Forward);
            tw.PlayForward();
        }
        if (made != 2000 || labels != 200) throw new InvalidOperationException($"world has {made} nodes and {labels} labels");
        m_host.Steps(120);
    }

    private static Tweener AlphaTween(GameObject node)
    {
        node.AddComponent<Image>();
        return node.AddComponent<TweenAlpha>();
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Periodic(WaitForSeconds wait)
    {
        while (true) yield return wait;
    }

    [GlobalCleanup(Target = nameof(BusyWorldFrame))]
    public void CheckBusy()
    {
        int playing = 0;
        for (int i = 0; i < World.Tweens.Count; i++)
            if (World.Tweens[i] is { IsPlaying: true }) playing++;
        if (World.Routines.Count != 50 || playing != 20)
            throw new InvalidOperationException($"the world went quiet: {World.Routines.Count} routines, {playing} tweens playing");
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => m_host.Step(1 / 60f);

    [Benchmark]
    public void BusyWorldFrame() => m_host.Step(1 / 60f);

    private sealed class BenchRunner : Behaviour
    {
        public static readonly WaitForSeconds Tick = new(0.1f);
    }
}
