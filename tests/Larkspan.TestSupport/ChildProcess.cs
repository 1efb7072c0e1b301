using System.Diagnostics;

namespace Larkspan.TestSupport;

/// <summary>The outcome of a child run: exit code and everything it printed.</summary>
public sealed record ChildResult(int Exit, string Out, string Err)
{
    public override string ToString() => $"exit {Exit}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}

/// <summary>
/// Runs a .NET program (a built dll beside the tests) as a child process. Windows are opened only in children:
/// a crash there fails one test with its output instead of taking the test host down.
/// </summary>
public static class ChildProcess
{
    public static ChildResult RunDll(string dll, IEnumerable<string> args, TimeSpan? timeout = null, bool needsDisplay = false)
    {
        if (needsDisplay) VirtualDisplay.Ensure();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dll}");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromMinutes(2);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new ChildResult(-1, stdout.Result, stderr.Result + $"\n(killed after {limit.TotalSeconds:F0} s)");
        }
        p.WaitForExit();
        return new ChildResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}
