/*
 * Compares the cost of one PreferenceStore.SetInt with one prepared upsert over the same five
 * keys, working in a temporary folder that is deleted at the end. An untimed warm-up comes first,
 * then each run fills two lists of microsecond timings and reduces them to a median ratio and a
 * p99 ratio. The verdict rests on the median of the p99 ratios, and a short read timing follows
 * it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

// Store writes against a raw parameterised upsert on the same SQLite settings, interleaved in
// short blocks in one process so that disk and machine noise fall on both alike; which case
// writes first alternates by block, and the verdict is the median of several runs.
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var dir = Directory.CreateTempSubdirectory("store-bench-").FullName;
using var ctx = new EngineContext(dir).MakeCurrent();
using var store = new PreferenceStore(Path.Combine(dir, "store"));

var rawPath = Path.Combine(dir, "raw.db");
// Without pooling, Close really releases the database file instead of keeping the connection open
// for reuse.
using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = rawPath, Pooling = false }.ToString());
raw.Open();
foreach (var sql in new[] { "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;", "CREATE TABLE kv (key TEXT PRIMARY KEY, value) WITHOUT ROWID;" })
{
    using var c = raw.CreateCommand(); c.CommandText = sql; c.ExecuteNonQuery();
}
using var up = raw.CreateCommand();
up.CommandText = "INSERT INTO kv (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
var pk = up.Parameters.Add("$k", SqliteType.Text);
// No type is declared here, so the value's own .NET type decides what is bound; that is why the
// writes below cast to long.
var pv = up.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
up.Prepare();

string[] keys = { "CurrentLevelId", "BrainCurrencyValue", "CurrentKeyCount", "FreeHintAmount", "MarketData" };
var sw = new Stopwatch();
// Untimed writes let the JIT and the prepared command settle, and put all five keys in kv, so the
// timed upserts take the update path.
for (int i = 0; i < 200; i++) { store.SetInt(keys[i % 5], i); pk.Value = keys[i % 5]; pv.Value = (long)i; up.ExecuteNonQuery(); }
// several runs, each of blocks of 50 writes per case, the case that goes first alternating by block
var medians = new List<double>(); var p99s = new List<double>();
for (int run = 0; run < runs; run++)
{
    var storeTimes = new List<double>(rounds);
    var rawTimes = new List<double>(rounds);
    // Whole blocks only: 2,030 rounds still give 40 blocks, or 2,000 writes per case.
    for (int block = 0; block < rounds / 50; block++)
        for (int c = 0; c < 2; c++)
        {
            // Block 0 runs store then raw, block 1 raw then store, and so on.
            if ((block + c) % 2 == 0)
                for (int i = 0; i < 50; i++) { sw.Restart(); store.SetInt(keys[i % 5], block * 50 + i); storeTimes.Add(sw.Elapsed.TotalMicroseconds); }
            else
                for (int i = 0; i < 50; i++) { sw.Restart(); pk.Value = keys[i % 5]; pv.Value = (long)(block * 50 + i); up.ExecuteNonQuery(); rawTimes.Add(sw.Elapsed.TotalMicroseconds); }
        }
    var sm = Pct(storeTimes, 0.5); var s99 = Pct(storeTimes, 0.99);
    var rm = Pct(rawTimes, 0.5); var r99 = Pct(rawTimes, 0.99);
    medians.Add(sm / rm); p99s.Add(s99 / r99);
    Console.WriteLine($"run {run + 1}: {storeTimes.Count} writes per case; store median {sm,7:0.0} us p99 {s99,7:0.0} us; raw median {rm,7:0.0} us p99 {r99,7:0.0} us; ratio median {sm / rm:0.00} p99 {s99 / r99:0.00}");
}
// Takes a sorted element without interpolating: p99 of 2,000 values is index 1980, the median of 5
// is index 2. The Min keeps p = 1 inside the array.
static double Pct(List<double> v, double p) { var s = v.OrderBy(x => x).ToArray(); return s[Math.Min(s.Length - 1, (int)(p * s.Length))]; }
// One disturbed run cannot decide the verdict: ratios 1.05, 1.10, 1.12, 1.15 and 3.00 give 1.12,
// which meets the goal.
double mp99 = Pct(p99s, 0.5);
Console.WriteLine($"median of {runs} runs: store / raw median {Pct(medians, 0.5):0.00}, p99 {mp99:0.00}; goal p99 <= 1.20: {(mp99 <= 1.2 ? "met" : "NOT met")}");
var sr = Stopwatch.StartNew();
for (int i = 0; i < 20000; i++) store.GetInt(keys[i % 5]);
Console.WriteLine($"store read by key {sr.Elapsed.TotalMicroseconds / 20000:0.0} us");
raw.Close();
Directory.Delete(dir, true);
