namespace Engine;

/// <summary>The group under which the debug console lists a property or a button.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public sealed class DebugCategoryAttribute : Attribute
{
    public DebugCategoryAttribute(string name) => Name = name;
    public string Name { get; }
}
