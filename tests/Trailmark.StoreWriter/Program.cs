using System.Globalization;
using Trailmark.Platform;
using Trailmark.Platform.Storage;

// Usage: Trailmark.StoreWriter DATA_DIR PREFIX FIRST COUNT
// Writes PREFIX + i = i for i = FIRST .. FIRST + COUNT - 1 (COUNT 0: forever) and prints each key on its own line
// once SetInt has returned, so the reader knows which writes the store acknowledged.
if (args.Length != 4 || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int first)
    || !int.TryParse(args[3], CultureInfo.InvariantCulture, out int count) || count < 0)
{
    Console.Error.WriteLine("usage: Trailmark.StoreWriter DATA_DIR PREFIX FIRST COUNT");
    return 2;
}
Log.ToStderr = true;
using Prefs prefs = Prefs.Open(args[0]);
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
for (long n = 0; count == 0 || n < count; n++)
{
    int i = first + (int)n;
    string key = args[1] + i.ToString(CultureInfo.InvariantCulture);
    prefs.SetInt(key, i);
    stdout.WriteLine(key);
}
return 0;
