using BenchmarkDotNet.Running;

namespace Ragtown.Bench;

/// <summary>
/// Headless frame-cost benchmarks. Run all: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*'
/// or one class: --filter '*Physics*'. Each benchmark class lives in its own file. --threading-interleaved runs
/// the interleaved comparison of the physics threading modes instead (PhysicsThreadingInterleaved).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--threading-interleaved") { PhysicsThreadingInterleaved.Run(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
