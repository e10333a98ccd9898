using System.Globalization;
using Engine;

// Writes a stream of values to a store and prints each one after its write returned, so a test
// can kill the process at any moment and check that nothing acknowledged was lost.
if (args.Length < 1) { Console.Error.WriteLine("usage: StoreStress DATA_DIR"); return 2; }
using var ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
using var store = new PreferenceStore(args[0]);
int start = store.GetInt("counter", 0);
Console.Out.WriteLine("ready " + start.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
for (int i = start + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", "value " + i.ToString(CultureInfo.InvariantCulture));
    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
