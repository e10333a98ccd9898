/*
 * Checks that the haptics setting decides whether vibrations reach the device, first by calling
 * HapticsManager directly and then by letting the bot solve a whole level. The context records
 * what was played.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

public sealed class HapticsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_kind_plays_only_while_haptics_are_on(bool enabled)
    {
        using var rig = new ServiceRig();
        var haptics = rig.Add<HapticsManager>();
        PlayerData.IsHapticsEnabled = enabled;
        haptics.PlayHaptic();
        haptics.PlayLightHaptic();
        haptics.Play(HapticKind.MediumImpact);
        // Order matters: PlayHaptic gives a medium impact, PlayLightHaptic a light one, and Play
        // the kind it is handed.
        var expected = enabled ? new[] { HapticKind.MediumImpact, HapticKind.LightImpact, HapticKind.MediumImpact } : Array.Empty<HapticKind>();
        Assert.Equal(expected, rig.Context.Haptics.Played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_solved_level_vibrates_only_with_haptics_on(bool enabled)
    {
        using var h = new LevelHarness();
        PlayerData.IsHapticsEnabled = enabled;
        Assert.True(h.PlayWithBot());
        if (enabled) Assert.Contains(HapticKind.MediumImpact, h.Context.Haptics.Played);
        else Assert.Empty(h.Context.Haptics.Played);
    }
}
