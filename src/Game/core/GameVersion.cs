namespace QuorlaneStudio.Scripts.Core;

/// <summary>The release version the program was built as; the executable sets it at start.</summary>
public static class GameVersion
{
    public static string Current { get; set; } = "dev";
}
