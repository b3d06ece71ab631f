using Engine;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// Managed memory that 1,000 scene objects hold: plain objects (a transform each), and objects as a
/// level has them (a child of a parent, a sprite renderer and a box collider each). Live heap after
/// a full collection, before and after making them, in steps of 1,000 up to 10,000 so that one-time
/// growth of the scene's lists is spread out.
/// </summary>
public sealed class SceneMemoryBenchmark : IBenchmark
{
    public string Name => "scene-memory";
    public string Description => "managed memory per 1,000 scene objects (plain, and with a sprite renderer and a collider)";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        loop.Step(0.016f);
        // Names as a level's objects have them: one name shared by the copies of a template. (A name
        // of its own is a string of the caller's on top: about 32 bytes for "tile1234".)
        double plain = PerThousand(loop, i => new SceneObject("tile"));
        var parent = new SceneObject("parent");
        double level = PerThousand(loop, i =>
        {
            var so = new SceneObject("tile");
            so.Transform.SetParent(parent.Transform, false);
            so.AddComponent<Engine.Rendering.SpriteRenderer>();
            so.AddComponent<BoxCollider2D>();
            return so;
        });
        Results.Check("memory per 1,000 scene objects (a transform each)", $"{plain / 1024:F0} KiB", "<= 300 KiB", plain <= 300 * 1024);
        Results.Note("memory per 1,000 scene objects (child, sprite renderer, box collider)", $"{level / 1024:F0} KiB");
        return 0;
    }

    private static double PerThousand(EngineLoop loop, Func<int, SceneObject> make)
    {
        const int Total = 10_000;
        var keep = new List<SceneObject>(Total);
        long before = Live();
        for (int i = 0; i < Total; i++) keep.Add(make(i));
        loop.Step(0.016f);
        long after = Live();
        GC.KeepAlive(keep);
        // The list of kept objects is the benchmark's, not the scene's.
        long listBytes = (long)Total * IntPtr.Size;
        return (after - before - listBytes) / (Total / 1000.0);
    }

    private static long Live()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
