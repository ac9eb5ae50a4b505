using RotorStrike.Engine;

namespace RotorStrike.Benchmarks;

/// <summary>
/// One round = copying a 16,001-object template (2,000 branches of eight objects, each with a component holding
/// references into its branch, a list and an array) and removing the copy. Start-up and pool cost, not per-frame cost.
/// </summary>
public sealed class CopyBench : IFrameBenchmark
{
    sealed class Part : Component
    {
        public GameObject? branch;
        public Transform? sibling;
        public Part? peer;
        public GameObject[] group = [];
        public readonly List<Transform> tracked = new();
        public float weight = 1f;
    }

    World world = null!;
    GameObject template = null!;

    public string Name => "copy-16k";
    public int WarmupFrames => 3;
    public int MeasuredFrames => 20;
    public string Unit => "round";

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        template = world.CreateObject("template");
        template.SetActive(false);
        for (var b = 0; b < 2000; b++)
        {
            var branch = world.CreateObject("b" + b, template.transform);
            Part? last = null;
            var group = new GameObject[7];
            for (var i = 0; i < 7; i++)
            {
                var leaf = world.CreateObject("l" + i, branch.transform);
                group[i] = leaf;
                var p = leaf.AddComponent<Part>();
                p.branch = branch;
                p.sibling = (last ?? p).transform;
                p.peer = last;
                p.tracked.Add(branch.transform);
                last = p;
            }
            var head = branch.AddComponent<Part>();
            head.group = group;
        }
        if (world.Objects.Count != 16001) throw new InvalidOperationException("benchmark set-up is not what it claims");
    }

    public void Frame()
    {
        var copy = world.Instantiate(template);
        world.Destroy(copy);
        world.Tick(1f / 60f);
    }
}
