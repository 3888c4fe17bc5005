using BenchmarkDotNet.Running;

namespace Ragtown.Bench;

/// <summary>
/// Headless frame-cost benchmarks. Run all: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*'
/// or one class: --filter '*Physics*'. Each benchmark class lives in its own file. The full city frame with
/// traffic: dotnet run -c Release --project bench/Ragtown.Bench -- traffic-frame
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // the full-city frame with traffic is measured interleaved in one scene, outside the benchmark runner
        if (args.Length > 0 && args[0] == "traffic-frame")
        {
            TrafficFrameBench.Run(args.Length > 1 && int.TryParse(args[1], out int blocks) ? blocks : 12);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
