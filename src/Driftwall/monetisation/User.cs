namespace Driftwall.Monetisation;

/// <summary>The credit balance and the items owned, stored under "User".</summary>
public sealed class User
{
    public int credits;
    public List<string> TruckList = new();
}
