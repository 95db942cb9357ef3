/*
 * Serves a promotion folder over loopback until Ctrl+C. Options are parsed first, so an unknown
 * one or a missing folder returns 2 before anything is written. The sample is written before the
 * server starts, because its picture addresses hold a placeholder that is filled in from the
 * running server's address.
 */
using Dentwork.Tools;

// dotnet run --project tools/PromoServer -- --folder DIR [--port 8765] [--sample "Game Name"] [--answer PREFIX=KIND ...]
string? folder = null;
int port = 8765;
string? sample = null;
var answers = new List<(string, Answer)>();
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the value is not read as an option next; on failure i still
    // points at the option named in the message.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--folder": folder = Next(); break;
        // Zero or less makes the server pick a free port.
        case "--port": port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--sample": sample = Next(); break;
        case "--answer":
            string[] parts = Next().Split('=', 2);
            // "/cards=slow" gives ("/cards", Slow); "=Error" has an empty prefix, which matches
            // every path.
            answers.Add((parts[0], Enum.Parse<Answer>(parts.Length > 1 ? parts[1] : parts[0], ignoreCase: true)));
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
if (folder == null)
{
    Console.Error.WriteLine("usage: PromoServer --folder DIR [--port N] [--sample \"Game Name\"] [--answer PREFIX=Normal|Slow|Error|Malformed|Oversized|NotImage]");
    return 2;
}
if (sample != null)
{
    PromotionServer.WriteSample(folder, sample, new[] { "Ramp Rivals", "Tow Truck Tycoon", "Scrapyard Sprint" });
}
using var server = new PromotionServer(folder, port);
foreach (var (prefix, answer) in answers)
{
    server.Set(prefix, answer);
}
server.FixImageAddresses();
Console.WriteLine($"promotion server on {server.Address}, serving {server.Folder}; Ctrl+C stops it");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this Ctrl+C would end the process at once, before the wait returns and the server is
    // disposed.
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;
