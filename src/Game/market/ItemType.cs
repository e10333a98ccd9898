namespace QuorlaneStudio.Scripts.Market;

/// <summary>The three kinds of skin, stored as their integer values.</summary>
public enum ItemType
{
    Drawer = 0,
    Eraser = 1,
    Background = 2,
}
