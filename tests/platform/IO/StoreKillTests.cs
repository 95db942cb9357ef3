using System.Diagnostics;
using System.Globalization;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

/// <summary>
/// Nothing a player earned may be lost by a kill: a child process loops frames writing new keys and is
/// killed (SIGKILL) at random moments; after each kill every key of every completed frame must be there.
/// </summary>
public class StoreKillTests
{
    // a few rounds in CI; bench/kill-store.sh runs a thousand
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("DENTWORK_KILL_ROUNDS"), out int n) && n > 0 ? n : 6;

    [Fact]
    public void KillingTheGameLosesNoCompletedFrameAndNeverDamagesTheFile()
    {
        using var folder = new TempFolder();
        var random = new Random(1);
        int lastDone = -1;
        for (int round = 0; round < Rounds; round++)
        {
            int framesBeforeKill = random.Next(3, 40);
            int spin = random.Next(0, 20_000);
            lastDone = RunAndKill(folder.Path, framesBeforeKill, spin, lastDone);

            using var log = Log.Capture();
            var store = Store.Open(folder.Path);
            Assert.Empty(log.Lines);
            Assert.Empty(Directory.GetFiles(folder.Path, "prefs.damaged-*"));
            for (int n = 0; n <= lastDone; n++)
            {
                Assert.True(store.GetInt("i" + n, -1) == n, $"round {round}: the int of frame {n} (of {lastDone} completed) is missing.");
                Assert.Equal(BitConverter.SingleToInt32Bits(ChildValues.FloatFor(n)), BitConverter.SingleToInt32Bits(store.GetFloat("f" + n, -1f)));
                Assert.Equal(ChildValues.TextFor(n), store.GetString("s" + n, "missing"));
            }
            // the frame in progress may or may not have made it, but nothing beyond it
            Assert.InRange(store.GetInt("last", -1), lastDone, lastDone + 1);
        }
    }

    /// <returns>The last frame the child reported complete.</returns>
    private static int RunAndKill(string dataFolder, int framesBeforeKill, int spin, int previousLast)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Dentwork.StoreChild.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(dataFolder);
        using var child = Process.Start(info)!;
        int last = previousLast;
        int seen = 0;
        try
        {
            while (seen < framesBeforeKill)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line == null)
                {
                    Assert.Fail("the child stopped on its own: " + child.StandardError.ReadToEnd());
                }
                last = ParseDone(line!);
                seen++;
            }
            // land somewhere inside the next frame, not always right after a line
            Thread.SpinWait(spin);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
        // lines already in the pipe were printed before the kill: those frames completed too
        string? rest;
        while ((rest = child.StandardOutput.ReadLine()) != null)
        {
            last = ParseDone(rest);
        }
        Assert.True(last >= previousLast + seen, "the child must carry on from the last frame the store kept.");
        return last;
    }

    private static int ParseDone(string line)
    {
        Assert.StartsWith("done ", line);
        return int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
    }
}
