using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>
/// The game's vibrations: a medium impact when a mechanic succeeds (and for chests and the market's
/// prize), a light one for each step of the market's random unlock. Nothing plays while the player
/// has haptics off; the setting is read at the moment of playing.
/// </summary>
public sealed class HapticsManager : CustomBehaviour
{
    public override void Initialize(GameManager gameManager) => base.Initialize(gameManager);

    /// <summary>The standard vibration: a medium impact.</summary>
    public void PlayHaptic() => Play(HapticKind.MediumImpact);

    public void PlayLightHaptic() => Play(HapticKind.LightImpact);

    /// <summary>A predefined impact only, never a plain vibration in its place.</summary>
    public void Play(HapticKind kind)
    {
        if (PlayerData.IsHapticsEnabled) EngineContext.Current.Haptics.Play(kind);
    }
}
