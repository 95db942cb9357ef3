using System.Text;
using BenchmarkDotNet.Attributes;
using Dentwork.Core;
using Dentwork.Inputs;

namespace Dentwork.Bench;

/// <summary>
/// Micro-benchmarks under BenchmarkDotNet (`dotnet run -c Release --project bench -- --filter '*Micro*'`):
/// the pieces that run per event or per draw, where a few nanoseconds or bytes add up over a match.
/// </summary>
[MemoryDiagnoser]
public class InputScriptMicro
{
    private string _recording = "";

    /// <summary>Lines of a recording: an hour of busy play writes about this many.</summary>
    [Params(10_000, 100_000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var b = new StringBuilder();
        var keys = new[] { "W", "A", "S", "D", "Space", "LeftShift" };
        for (int i = 0; i < Lines; i++)
        {
            double t = i * 0.05;
            switch (i % 4)
            {
                case 0: b.Append(InputScript.Time(t)).Append(" key down ").AppendLine(keys[i % keys.Length]); break;
                case 1: b.Append(InputScript.Time(t)).Append(" key up ").AppendLine(keys[i % keys.Length]); break;
                case 2: b.Append(InputScript.Time(t)).Append(" pointer move ").Append(i % 1280).Append(' ').AppendLine((i % 720).ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                default: b.Append(InputScript.Time(t)).AppendLine(" axis LeftX -0.25"); break;
            }
        }
        _recording = b.ToString();
    }

    [Benchmark]
    public int Parse() => InputScript.Parse(_recording, "bench").Count;
}

public class RandomMicro
{
    private readonly RandomSource _r = new(1);

    [Benchmark]
    public uint NextUInt() => _r.NextUInt();

    [Benchmark]
    public int Range() => _r.Range(0, 24);
}
