using System.Globalization;
using Dohyo.Engine;

// Writes keys to a persistent store one at a time and reports each write once the store call has returned,
// then waits to be killed. A test kills it mid-run and checks that every reported write survived.
//
// Usage: StoreProbe <store file> <number of keys>

if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
{
    Console.Error.WriteLine("usage: StoreProbe <store file> <number of keys>");
    return 2;
}

using var log = new PlatformLog(writeToConsole: true);
using var store = PersistentStore.Open(args[0], log);
var output = Console.Out;
for (var index = 0; index < count; index++)
{
    store.SetInt(string.Create(CultureInfo.InvariantCulture, $"key{index}"), index);
    // Only after the write has returned: the line promises the value is on disk.
    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {index}"));
    output.Flush();
}

output.WriteLine("done");
output.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
