namespace Driftwall.Monetisation;

/// <summary>One entry of the price list: an item and its price in credits.</summary>
public sealed class TruckPrise
{
    public string truckmodel = "";
    public int prise;
}
