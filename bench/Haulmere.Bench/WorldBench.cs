using Haulmere.Game;

namespace Haulmere.Bench;

public static class WorldBench
{
    /// <summary>
    /// Time to read an environment file and generate everything the scene builder takes from it
    /// (terrain, roads, chunks, physics mesh, water, props and their meshes, starts, coins).
    /// </summary>
    public static void Run()
    {
        foreach (string name in EnvironmentLoader.BuiltInNames)
        {
            string path = Path.Combine(EnvironmentLoader.ContentDirectory, name + ".json");
            double ms = Measure.MedianMs(() => EnvironmentWorld.Build(EnvironmentLoader.Load(path)), runs: 9, warmup: 2);
            Measure.Print($"world.generate_{name}_ms", ms, "ms");
        }
    }
}
