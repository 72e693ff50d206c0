using BenchmarkDotNet.Running;

namespace Refurb.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Refurb.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
