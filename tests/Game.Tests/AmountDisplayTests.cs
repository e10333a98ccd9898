/*
 * Raises diamond-amount changes through the rig's events and checks the text the display writes,
 * covering zero, negatives, the step to four digits and the lowest int.
 */
using Engine;
using QuorlaneStudio.Scripts.Rewards;

namespace Game.Tests;

public sealed class AmountDisplayTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-5, "-5")]
    [InlineData(-1234, "-1,234")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void A_change_of_the_count_shows_it_grouped_by_thousands(int amount, string shown)
    {
        using var rig = new ServiceRig();
        var o = new SceneObject("Amount", null, ui: true);
        var text = o.AddComponent<Text>();
        // No case expects this text, so the row for 0 passes only if the display really writes an
        // empty string.
        text.Value = "scene value";
        var display = o.AddComponent<AmountDisplay>();
        display.Initialize(rig.Root);
        rig.Events.ChangeDiamondAmount(amount);
        Assert.Equal(shown, text.Value);
    }
}
