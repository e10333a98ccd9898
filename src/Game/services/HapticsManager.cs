using QuorlaneStudio.Scripts.Data;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>Plays haptic impacts when the player has haptics on.</summary>
public sealed class HapticsManager : CustomBehaviour
{
    public void PlayHaptic()
    {
        if (PlayerData.IsHapticsEnabled) EngineContext.Current.Haptics.Play(HapticKind.MediumImpact);
    }

    public void PlayLightHaptic()
    {
        if (PlayerData.IsHapticsEnabled) EngineContext.Current.Haptics.Play(HapticKind.LightImpact);
    }
}
