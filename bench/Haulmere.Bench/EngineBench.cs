using Haulmere.Engine;

namespace Haulmere.Bench;

public static class EngineBench
{
    public sealed class Busy : Behaviour
    {
        public float acc;
        public override void Update() => acc += Time.deltaTime;
        public override void FixedUpdate() => acc -= Time.deltaTime * 0.5f;
    }

    public sealed class Target : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }

    public sealed class Part : Behaviour { public GameObject sibling; public float value; }

    public static void Run()
    {
        // One frame of a scene with 2,000 updating behaviours. A 0.02 s frame runs exactly one fixed step.
        using (var host = new HeadlessHost(0.02f))
        {
            for (int i = 0; i < 2000; i++) new GameObject("o" + i).AddComponent<Busy>();
            host.Step(5);
            Measure.Print("engine.frame_2000_behaviours_ms", Measure.MedianMs(() => host.Step(), 500, 50), "ms");
        }

        // 10,000 delayed calls by name, scheduled and run.
        using (var host = new HeadlessHost(0.02f))
        {
            var t = new GameObject("t").AddComponent<Target>();
            host.Step();
            double ms = Measure.MedianMs(() =>
            {
                for (int i = 0; i < 10000; i++) t.Invoke(nameof(Target.Hit), 0f);
                host.Step(); host.Step();
            }, 50, 5);
            // Subtract two empty frames so the figure is the calls themselves.
            double empty = Measure.MedianMs(() => { host.Step(); host.Step(); }, 50, 5);
            Measure.Print("engine.invoke_10000_ms", ms - empty, "ms");

            // The same with delays spread over a second, so every call goes through the time-ordered queue.
            var rng = new System.Random(7);
            var delays = Enumerable.Range(0, 10000).Select(_ => (float)rng.NextDouble()).ToArray();
            double spread = Measure.MedianMs(() =>
            {
                for (int i = 0; i < 10000; i++) t.Invoke(nameof(Target.Hit), delays[i]);
                host.Step(52); // 1.04 s at 0.02 s a frame: all are due
            }, 20, 3);
            double frames = Measure.MedianMs(() => host.Step(52), 20, 3);
            Measure.Print("engine.invoke_10000_spread_ms", spread - frames, "ms");
        }

        // Instantiate a 50-object template (a truck-sized hierarchy with a component on each object).
        using (var host = new HeadlessHost(0.02f))
        {
            var root = new GameObject("Template");
            var parent = root.transform;
            for (int i = 1; i < 50; i++)
            {
                var go = new GameObject("part" + i);
                go.transform.SetParent(i % 5 == 0 ? root.transform : parent);
                go.AddComponent<Part>().sibling = root;
                parent = go.transform;
            }
            root.SetActive(false);
            var made = new List<GameObject>();
            double ms = Measure.MedianMs(() => made.Add(EngineObject.Instantiate(root)), 500, 50);
            Measure.Print("engine.instantiate_50_objects_ms", ms, "ms");
        }
    }
}
