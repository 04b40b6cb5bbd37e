/*
 * Starts townfolk.dll from the tests' output folder as a child process and returns its exit code
 * with the full text of both output streams. A run blocks until the child ends, or fails the
 * calling test once the time limit passes.
 */
using System.Diagnostics;

namespace Townfolk.Desktop.Tests;

/// <summary>Runs the built executable as a player would, with the environment changed as asked, and collects what it says.</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Out, string Err);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "townfolk.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (environment != null)
            foreach (var (key, value) in environment)
                if (value == null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads blocks on its
        // write and would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // True ends the processes the child started along with it.
            p.Kill(true);
            Assert.Fail($"townfolk {string.Join(' ', args)} did not finish within {timeoutMs / 1000} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
