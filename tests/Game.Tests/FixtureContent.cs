/*
 * Gives a test its own content folder that can be changed freely. The shipped files are copied
 * first, then the given levels and the order are written over them, so a given level replaces a
 * shipped one of the same number. Dispose removes the folder.
 */
namespace Game.Tests;

/// <summary>A copy of the shipped content in a temp folder, with extra level files and an order of our choosing.</summary>
internal sealed class FixtureContent : IDisposable
{
    private readonly TempDir _dir = new();
    public string Root => _dir.Path;

    public FixtureContent(int[] order, params (int Number, string Json)[] levels)
    {
        Copy(Engine.Assets.FindContentRoot(), Root);
        foreach (var (n, json) in levels) File.WriteAllText(Path.Combine(Root, "levels", $"Level{n}.json"), json);
        // For the order 960, 961 this writes a total of 2 and orders [[960,961]].
        File.WriteAllText(Path.Combine(Root, "level-orders.json"),
            $"{{\"totalLevelCount\": {order.Length}, \"orders\": [[{string.Join(",", order)}]]}}");
    }

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose() => _dir.Dispose();
}
