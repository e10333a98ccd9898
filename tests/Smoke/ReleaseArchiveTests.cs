/*
 * Opens each published archive without unpacking it and checks its list of files for one platform.
 * Entries reduces zip and tar.gz alike to a map from path to execute bit, and the theory compares
 * that map with the names its platform needs. ReleaseTheoryAttribute skips the theory when
 * RELEASE_ARCHIVES is unset, which is why the test can read the variable as present.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Smoke;

/// <summary>
/// What each archive in dist/ (RELEASE_ARCHIVES, set by .ci/run after tools/publish.sh) must hold
/// for its platform: the game, its content and font, the native libraries, and no debug symbols.
/// </summary>
public sealed class ReleaseArchiveTests
{
    /// <summary>
    /// Each value is also the ending of the archive's name and picks the expected layout below,
    /// where both osx values share the last case.
    /// </summary>
    public static TheoryData<string> Platforms => new() { "linux-x64", "win-x64", "osx-x64", "osx-arm64" };

    [ReleaseTheory("RELEASE_ARCHIVES")]
    [MemberData(nameof(Platforms))]
    public void Each_archive_holds_the_game_its_content_and_the_native_libraries_of_its_platform(string rid)
    {
        var dist = Environment.GetEnvironmentVariable("RELEASE_ARCHIVES")!;
        // No match gives null and the message below; two matches, such as two versions left in the
        // folder, make SingleOrDefault throw.
        var archive = Directory.EnumerateFiles(dist, $"BrainyScenes-*-{rid}.*").SingleOrDefault();
        Assert.True(archive is not null, $"no archive for {rid} in {dist}");
        Assert.Matches($@"BrainyScenes-\d+\.\d+\.\d+-{rid}\.(tar\.gz|zip)$", archive);
        var entries = Entries(archive);

        // The root is the folder inside the archive that holds the program; the names in required
        // are relative to it.
        var (root, binary, natives) = rid switch
        {
            "linux-x64" => ("BrainyScenes/", "BrainyScenes", new[] { "libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so" }),
            "win-x64" => ("BrainyScenes/", "BrainyScenes.exe", new[] { "raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "e_sqlite3.dll" }),
            _ => ("Brainy Scenes.app/Contents/MacOS/", "BrainyScenes", new[] { "libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib" }),
        };
        var required = new List<string> { binary, "BrainyScenes.dll", "content/levels/Level1.json", "content/level-orders.json", "content/fonts/Comfortaa-Bold.ttf", "content/fonts/OFL.txt", "content/icon/brainy-scenes.svg" };
        required.AddRange(natives);
        if (rid == "linux-x64")
            required.AddRange(new[] { "install.sh", "studio.quorlane.BrainyScenes.desktop", "studio.quorlane.BrainyScenes.metainfo.xml", "icons/hicolor/16x16/apps/studio.quorlane.BrainyScenes.png", "icons/hicolor/512x512/apps/studio.quorlane.BrainyScenes.png" });
        // The lookup is case-sensitive. All missing names are collected first, so one failure
        // lists them together.
        var missing = required.Where(r => !entries.ContainsKey(root + r)).ToList();
        // These two lie in the bundle outside Contents/MacOS, so they are looked up by full path
        // without the root.
        if (rid.StartsWith("osx", StringComparison.Ordinal))
            missing.AddRange(new[] { "Brainy Scenes.app/Contents/Info.plist", "Brainy Scenes.app/Contents/Resources/BrainyScenes.icns" }.Where(e => !entries.ContainsKey(e)));
        Assert.True(missing.Count == 0, $"{Path.GetFileName(archive)} lacks: {string.Join(", ", missing)}");

        Assert.DoesNotContain(entries.Keys, e => e.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase));
        // a player's unpacked game must start: the program and the installer keep their execute bit
        if (rid != "win-x64") Assert.True(entries[root + binary], $"{binary} is not executable in {Path.GetFileName(archive)}");
        if (rid == "linux-x64") Assert.True(entries[root + "install.sh"], "install.sh is not executable");
    }

    /// <summary>Every file in the archive, with whether its owner may execute it.</summary>
    private static Dictionary<string, bool> Entries(string archive)
    {
        // Should a path occur twice, the later entry wins.
        var result = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // For entries made with Unix modes, the upper 16 bits of the attributes hold the mode,
            // and 0x40 is the owner's execute bit: 0755 (0x1ED) has it, 0644 (0x1A4) does not.
            foreach (var e in zip.Entries)
                result[e.FullName] = ((e.ExternalAttributes >> 16) & 0x40) != 0;
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // Tar may store names as "./BrainyScenes/install.sh"; dropping the leading "./" makes
            // them comparable with the zip names and the expected paths.
            while (tar.GetNextEntry() is { } e)
                result[Regex.Replace(e.Name, "^\\./", "")] = (e.Mode & UnixFileMode.UserExecute) != 0;
        }
        return result;
    }
}

/// <summary>A release theory: runs only when its environment variable is set.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// An empty variable counts as unset. Setting Skip reports the theory as skipped with this
    /// reason instead of failing it.
    /// </summary>
    public ReleaseTheoryAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            Skip = $"{variable} is not set (.ci/run sets it after tools/publish.sh)";
    }
}
