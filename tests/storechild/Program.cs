using System.Diagnostics;
using System.Globalization;
using Dentwork.Core;
using Dentwork.IO;

// usage: Dentwork.StoreChild <data folder>
// Each frame n (continuing from the last frame the store remembers) writes "i<n>", "f<n>", "s<n>" and
// "last", then prints "done <n>" once the frame, and so the store's write, has completed.
// It stops by itself after 30 s so that a lost parent does not leave it running.
// usage: Dentwork.StoreChild --get <data folder> KEY...   prints each int key (for the match kill script)
if (args.Length >= 3 && args[0] == "--get")
{
    Log.ConsoleEnabled = false;
    using var reader = new Engine(new EngineOptions { Seed = 1 });
    using var capture = Log.Capture();
    var stored = Store.Open(args[1]);
    foreach (var key in args[2..])
    {
        Console.WriteLine($"{key}={stored.GetInt(key, -1).ToString(CultureInfo.InvariantCulture)}");
    }
    // a store that had to be moved aside is a damaged file: the caller fails on it
    return capture.Lines.Any(l => l.Level >= LogLevel.Warning) ? 3 : 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dentwork.StoreChild <data folder> | --get <data folder> KEY...");
    return 2;
}
Log.ConsoleEnabled = false;
using var engine = new Engine(new EngineOptions { Seed = 1 });
var store = Store.Open(args[0]);
store.Attach(engine);
var stdout = Console.Out;
int n = store.GetInt("last", -1) + 1;
var clock = Stopwatch.StartNew();
while (clock.Elapsed < TimeSpan.FromSeconds(30))
{
    store.SetInt("i" + n, n);
    store.SetFloat("f" + n, ChildValues.FloatFor(n));
    store.SetString("s" + n, ChildValues.TextFor(n));
    store.SetInt("last", n);
    engine.Frame(1f / 60f);
    stdout.WriteLine("done " + n.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
    n++;
}
return 0;
