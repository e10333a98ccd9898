using Engine;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>Marks the completion box inside a drag mechanic.</summary>
public sealed class CompletionBoxUtility : Component
{
}
