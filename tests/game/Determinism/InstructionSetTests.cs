using System.Diagnostics;

namespace Dentwork.Game.Tests.Determinism;

/// <summary>
/// A replay recorded on one machine plays the same match on another: a processor without AVX2 (or
/// without the vector instructions at all, or an ARM one) must step the reference match to the very
/// bits of the stored reference. The runtime's switches stand in for those machines here: each runs
/// the match in a child process with the switch set, which also says what hardware it was given.
/// </summary>
public sealed class InstructionSetTests
{
    [Theory]
    [InlineData("DOTNET_EnableAVX2", "vector256=False")]
    [InlineData("DOTNET_EnableAVX", "vector256=False")]
    [InlineData("DOTNET_EnableHWIntrinsic", "vector128=False")]
    public void The_reference_match_is_the_same_without_the_wider_instructions(string switchName, string given)
    {
        var lines = RunChild(switchName);
        // a runtime that ignored the switch would pass this without trying the other path
        Assert.True(lines.Count > 0 && lines[0].Contains(given, StringComparison.Ordinal), $"with {switchName}=0 the child was given \"{(lines.Count > 0 ? lines[0] : "")}\", not {given}");
        var run = lines.Skip(1).ToList();
        var reference = MatchDeterminismTests.Reference();
        int first = Enumerable.Range(0, Math.Min(reference.Count, run.Count)).FirstOrDefault(i => reference[i] != run[i], -1);
        Assert.True(first < 0 && reference.Count == run.Count,
            first < 0 ? $"with {switchName}=0 the match has {run.Count} seconds, the reference {reference.Count}"
                : $"with {switchName}=0 second {first + 1} was \"{run[first]}\", the reference \"{reference[first]}\"");
    }

    private static List<string> RunChild(string switchName)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Dentwork.MatchChild.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.Environment[switchName] = "0";
        using var child = Process.Start(info)!;
        var error = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        for (string? line = child.StandardOutput.ReadLine(); line != null; line = child.StandardOutput.ReadLine())
        {
            lines.Add(line);
        }
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"the match with {switchName}=0 ended with code {child.ExitCode}: {error.Result}");
        return lines;
    }
}
