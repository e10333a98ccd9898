namespace QuorlaneStudio.Scripts.Scene;

/// <summary>A content file that cannot be used: names the file and the JSON path of the fault.</summary>
public sealed class TemplateException : Exception
{
    public string File { get; }
    public string JsonPath { get; }

    public TemplateException(string file, string jsonPath, string message)
        : base($"{file}: {jsonPath}: {message}")
    {
        File = file;
        JsonPath = jsonPath;
    }
}

/// <summary>Marks a template field that a file must give.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateRequiredAttribute : Attribute { }
