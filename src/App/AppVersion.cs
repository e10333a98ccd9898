using System.Reflection;

namespace App;

public static class AppVersion
{
    /// <summary>The project's version, without the source revision the SDK appends after a '+'.</summary>
    public static string Current { get; } = Read();

    private static string Read()
    {
        var v = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return "dev";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
