using System.Diagnostics;
using Engine;

namespace FrameBench;

/// <summary>500 components stepped headless against a bare loop of 500 virtual calls.</summary>
public static class HeadlessCase
{
    private abstract class Thing { public abstract void Tick(); }
    private sealed class Counter : Thing { public int N; public override void Tick() => N++; }

    private sealed class Ticker : Component
    {
        public int N;
        protected override void Update() => N++;
    }

    // its own method, called once a frame as the engine's step is: a loop inside a method that
    // runs once stays in the JIT's first tier and would make the bare loop look slow
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void BareFrame(Thing[] things)
    {
        for (int i = 0; i < things.Length; i++) things[i].Tick();
    }

    public static (double EngineUs, double BareUs) Measure(int frames)
    {
        using var host = new HeadlessHost(Path.GetTempPath());
        host.Platform.RecordFrames = false;
        host.Loop.DrawEnabled = false;
        for (int i = 0; i < 500; i++) new SceneObject($"c{i}").AddComponent<Ticker>();
        host.Step(120);
        var things = new Thing[500];
        for (int i = 0; i < 500; i++) things[i] = new Counter();

        // both loops warm up and get past the JIT's tiering before anything is timed
        for (int round = 0; round < 3; round++)
        {
            for (int f = 0; f < 200; f++) { host.Step(); BareFrame(things); }
            Thread.Sleep(200);
        }
        double engine = 0, bare = 0;
        var sw = new Stopwatch();
        for (int block = 0; block < 20; block++)
        {
            sw.Restart();
            for (int f = 0; f < frames / 20; f++) host.Step();
            engine += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int f = 0; f < frames / 20; f++) BareFrame(things);
            bare += sw.Elapsed.TotalMilliseconds;
        }
        return (engine * 1000 / frames, bare * 1000 / frames);
    }
}
