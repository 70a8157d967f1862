namespace Keyfall.Songs;

/// <summary>How a song is obtained.</summary>
public enum PriceType
{
    None = 0,
    /// <summary>Unlocked by reaching a player level.</summary>
    Level = 1,
    Diamond = 2,
    Coin = 3,
    /// <summary>Unlocked by watching a rewarded advert.</summary>
    Ads = 4,
    VIP = 5,
}

/// <summary>A price: the level, or the number of diamonds or coins.</summary>
public class ItemPrice
{
    public ItemPrice() { }

    public ItemPrice(PriceType newType, int newValue)
    {
        Type = newType;
        Value = newValue;
    }

    public PriceType Type { get; set; }
    public int Value { get; set; }
}
