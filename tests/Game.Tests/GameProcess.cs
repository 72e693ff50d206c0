using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built game (Refurb.dll next to the tests) as a child process and collects its output.</summary>
public static class GameProcess
{
    /// <summary>Window runs in tests step simulated time by one fixed frame per drawn frame, without waiting for the
    /// clock: the same frames as in real time, as fast as the virtual screen can draw them.</summary>
    public const string FixedStep = "--fixed-step";

    /// <summary>Runs the game in <paramref name="workDir"/> with its own data folder there; extra environment
    /// entries may be set or (with null) removed. Fails the test when the game does not finish in time.</summary>
    public static (int Code, string Out, string Err) Run(string workDir, IDictionary<string, string?>? env, TimeSpan timeout, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Refurb.dll");
        Assert.True(File.Exists(game), $"the game is not built next to the tests ({game})");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["REFURB_DATA_DIR"] = Path.Combine(workDir, "data");
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
