using System.Diagnostics;
using System.Globalization;
using Dentwork.Core;
using Dentwork.IO;

// usage: Dentwork.StoreChild <data folder>
// Each frame n (continuing from the last frame the store remembers) writes "i<n>", "f<n>", "s<n>" and
// "last", then prints "done <n>" once the frame, and so the store's write, has completed.
// It stops by itself after 30 s so that a lost parent does not leave it running.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dentwork.StoreChild <data folder>");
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
