using BenchmarkDotNet.Running;

namespace Ragtown.Bench;

/// <summary>
/// Headless frame-cost benchmarks. Run all: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*'
/// or one class: --filter '*Physics*'. Each benchmark class lives in its own file.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
