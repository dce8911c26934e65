using BenchmarkDotNet.Attributes;
using Engine;
using Platform;

namespace Bench;

/// <summary>The dependency closures of a manifest of 3,000 bundles in one chain (the worst shape), as start-up builds them.</summary>
[MemoryDiagnoser]
public class ClosureBench
{
    private const int Bundles = 3000;
    private AssetLoader loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        loader = new GameObject("DontDestroy").AddComponent<AssetLoader>();
        for (var i = 0; i < Bundles - 1; i++)
        {
            loader.bundleDepDic["b" + i] = ["b" + (i + 1)];
        }
    }

    [Benchmark]
    public int InitAllDepOfAChain()
    {
        loader.bundleAllDepDic.Clear();
        loader.initAllDep();
        return loader.bundleAllDepDic.Count;
    }
}
