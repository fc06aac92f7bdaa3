namespace Driftwall.Engine.Tests.Records;

public sealed class Config
{
    public string sPap = "", spMats = "", CPMType = "";
}

public sealed class PaperInf
{
    public string cpt1 = "";
    public string c1col1 = "";
    public string c1col2 = "";
    public string cpt2 = "";
    public string c2col1 = "";
    public string c2col2 = "";
    public string bCol = "";
    public int blurIt;
    public float bloomam;
    public string pLightCol = "";
    public string fullRes = "";
}

public sealed class User
{
    public int credits;
    public List<string> TruckList = new();
}

public sealed class TrackInf
{
    public float ttm;
    public int bonus;
    public bool adp;
}

public sealed class TruckPrise
{
    public string truckmodel = "";
    public int prise;
}

public sealed class Prises
{
    public List<TruckPrise> PrisesTruck = new();
}

/// <summary>A record whose defaults are not zero, so "kept the default" differs from "reset".</summary>
public sealed class WithDefaults
{
    public string name = "unnamed";
    public int count = 3;
    public float scale = 0.25f;
    public List<string> tags = ["t"];

    // Not a field, so not part of the text.
    public string Shout => name.ToUpperInvariant();
}

/// <summary>Fields declared in an order that is neither alphabetical nor by type.</summary>
public sealed class Scrambled
{
    public string zeta = "z";
    public int alpha = 1;
    public string mid = "m";
    public float beta = 2;
}

// Declared before its base, so the base's fields come later in the metadata.
public sealed class DerivedRecord : BaseRecord
{
    public string derived = "d";
}

public class BaseRecord
{
    public string baseFirst = "b";
    public int baseSecond = 2;
}
