/*
 * Writes the amount carried by OnChangeDiamondAmount into the component's text, listening from
 * Initialize until OnDestroy; it reads no stored count, so the text stays as it was until the
 * first event.
 */
using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>Shows the diamond count whenever it changes, grouped by thousands ("#,#": 0 shows nothing).</summary>
public sealed class AmountDisplay : CustomBehaviour
{
    public Text? textComp;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        textComp = Text;
        gameManager.EventManager.OnChangeDiamondAmount += ShowAmount;
    }

    protected override void OnDestroy()
    {
        if (GameManager is { } gm) gm.EventManager.OnChangeDiamondAmount -= ShowAmount;
    }

    public void ShowAmount(int amount)
    {
        if (textComp is not null) textComp.Value = Format(amount);
    }

    /// <summary>
    /// The invariant culture keeps the comma whatever the device's language: 1234567 gives
    /// "1,234,567".
    /// </summary>
    public static string Format(int amount) => amount.ToString("#,#", CultureInfo.InvariantCulture);
}
