using BenchmarkDotNet.Attributes;
using Kestrune.Platform;

namespace Kestrune.Bench;

/// <summary>A component with a little per-frame work, like a view following its target.</summary>
public sealed class Ticker : Component
{
    public float value;
    protected internal override void Update(float dt) => value += dt;
}

/// <summary>Keeps one routine alive that waits a few frames between steps, like a board cascade.</summary>
public sealed class Pacer : Component
{
    public int steps;

    protected internal override void Start() => StartRoutine(Loop());

    private IEnumerator<float> Loop()
    {
        while (true)
        {
            steps++;
            yield return steps % 3 == 0 ? 0.05f : 0f;
        }
    }
}

/// <summary>One runtime frame with 10,000 components stepping and 1,000 routines running.</summary>
[MemoryDiagnoser]
public class RuntimeFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.runtime.throwOnError = false;
        _host.runtime.RegisterScene("Load", () =>
        {
            for (int i = 0; i < 100; i++)
            {
                var parent = new GameObject("Group " + i);
                for (int j = 0; j < 90; j++) new GameObject("T", parent).AddComponent<Ticker>();
                for (int j = 0; j < 10; j++) new GameObject("P", parent).AddComponent<Pacer>();
            }
        });
        _host.LoadScene("Load");
        _host.RunFrames(120); // warm: every list has reached its size
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}
