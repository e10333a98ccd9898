/*
 * Registers the component types with ComponentRegistry, once per process, so RegisterAll has to
 * run before a level or prefab that names one of them is loaded. A new component type that those
 * files should name needs its own line here.
 */
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Utilities;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The component types that level and prefab files may name.</summary>
public static class LevelComponents
{
    private static bool s_done;

    public static void RegisterAll()
    {
        // Makes repeated calls harmless: after one full pass, later calls return at once.
        if (s_done) return;
        ComponentRegistry.Register<LevelBehaviour>();
        ComponentRegistry.Register<HintBehaviour>();
        ComponentRegistry.Register<HiddenObjectEffectWrapper>();
        ComponentRegistry.Register<DragMechanic>();
        ComponentRegistry.Register<DragTriggerUtility>();
        ComponentRegistry.Register<CompletionBoxUtility>();
        ComponentRegistry.Register<MultiTapMechanic>();
        ComponentRegistry.Register<TapMechanicUtility>();
        ComponentRegistry.Register<BonusKeyUtility>();
        ComponentRegistry.Register<DrawMechanic>();
        ComponentRegistry.Register<DrawTriggerUtility>();
        ComponentRegistry.Register<EraseMechanicUtility>();
        ComponentRegistry.Register<XrayMechanicUtility>();
        ComponentRegistry.Register<XrayTriggerUtility>();
        ComponentRegistry.Register<MultiDragMechanicUtility>();
        // Set last, so if a registration throws, the flag stays false and the next call starts
        // again from the first type.
        s_done = true;
    }
}
