/// <summary>A colour of the set-up screens' cards as red, green, blue and alpha in 0..1.</summary>
public readonly record struct CardColour(float R, float G, float B, float A)
{
    public static readonly CardColour SELECTED_BORDER = new CardColour(0f, 1f, 0.25490198f, 1f);
    public static readonly CardColour UNSELECTED_BORDER = new CardColour(1f, 1f, 1f, 1f);
    public static readonly CardColour PRICE_AFFORDABLE = new CardColour(1f, 0.92941177f, 0f, 1f);
    public static readonly CardColour PRICE_NOT_AFFORDABLE = new CardColour(0.1764706f, 0.1764706f, 0.1764706f, 1f);
}
