namespace Driftwall.Monetisation;

/// <summary>The store's price list, shipped as the text resource "Prises".</summary>
public sealed class Prises
{
    public List<TruckPrise> PrisesTruck = new();
}
