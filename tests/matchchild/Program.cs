using System.Globalization;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Dentwork.Core;
using Dentwork.Game.Tests.Determinism;

// usage: Dentwork.MatchChild [SECONDS]
// Prints what vector hardware this process was given ("isa vector128=… vector256=… fma=…"), then the
// reference match's fingerprint line for each second, as the determinism test reads them.
int seconds = args.Length == 1 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0
    ? s : ReferenceMatch.Seconds;
Log.ConsoleEnabled = false;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"isa vector128={Vector128.IsHardwareAccelerated} vector256={Vector256.IsHardwareAccelerated} fma={Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported}"));
foreach (var line in ReferenceMatch.Run(quality: 2, seconds: seconds))
{
    Console.WriteLine(line);
}
