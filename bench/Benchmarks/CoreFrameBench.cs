/*
 * Loads a world with many cheap components and timers, then ticks it once per Frame. Spinner gives
 * each object a transform write per frame, while Timer keeps one repeating call and one endless
 * routine alive on every tenth object.
 */
using System.Collections;
using RotorStrike.Engine;

namespace RotorStrike.Benchmarks;

/// <summary>2,000 objects with a per-frame component, 200 pending delayed calls and 200 running routines.</summary>
public sealed class CoreFrameBench : IFrameBenchmark
{
    sealed class Spinner : Component
    {
        float angle;

        protected internal override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localPosition = new System.Numerics.Vector3(angle, 0, 0);
        }
    }

    sealed class Timer : Component
    {
        static readonly WaitForSeconds Short = new(0.05f);

        protected internal override void Start()
        {
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
            StartCoroutine(Loop());
        }

        void Ping() { }

        IEnumerator Loop()
        {
            while (true)
            {
                // Alternates a one-frame wait with a 0.05 second one; the shared Short spares a
                // new wait object per round.
                yield return null;
                yield return Short;
            }
        }
    }

    World world = null!;

    public string Name => "core";

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        for (var i = 0; i < 2000; i++)
        {
            var go = world.CreateObject("o" + i);
            go.AddComponent<Spinner>();
            if (i % 10 == 0) go.AddComponent<Timer>();
        }
        // Timer registers its call and routine in Start, so a tick must run before the counts can
        // reach 2000 / 10 = 200.
        world.Tick(1f / 60f);
        if (world.Scheduler.Count != 200 || world.Routines.Count != 200)
            throw new InvalidOperationException("benchmark set-up is not what it claims");
    }

    public void Frame() => world.Tick(1f / 60f);
}
