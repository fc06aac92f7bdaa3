using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// Builds a three-stop colour-over-lifetime gradient for the particle system on its object: the
/// start colour, then the particles' start colour tinted by two derived colours.
/// </summary>
public sealed class G1Test : Component
{
    public Colour col1;
    public Colour col2;
    public Colour col3;
    public Colour col4;
    public Colour col5;
    public Colour sCol;
    public Gradient grad1 = new();
    public float coef;
    public bool faza1;
    public bool faza2;
    public GradientColourKey[] gck = new GradientColourKey[3];
    public GradientAlphaKey[] gak = new GradientAlphaKey[3];
    public ParticleSystem? myPartSys;
    public ColourOverLifetime? cmd1;

    protected override void OnFirstFrame()
    {
        myPartSys = Get<ParticleSystem>();
        cmd1 = myPartSys?.ColourOverLifetime;
    }

    protected override void OnFrame()
    {
        if (faza1)
        {
            // Zero channels in col2 or col3 give infinite or undefined tints, as authored.
            col4 = new Colour(col1.R / col2.R, col1.G / col2.G, col1.B / col2.B, col1.A);
            col5 = new Colour(col1.R / col3.R, col1.G / col3.G, col1.B / col3.B, col1.A);
            faza1 = false;
        }
        if (faza2)
        {
            faza2 = false;
        }
        if (myPartSys is null || cmd1 is null)
        {
            return;
        }
        var s = myPartSys.StartColour.Colour;
        gck[0] = new GradientColourKey(sCol, 0f);
        gck[1] = new GradientColourKey(s * col4, 0.3f);
        gck[2] = new GradientColourKey(s * col5, 1f);
        gak[0] = new GradientAlphaKey(1f, 0f);
        gak[1] = new GradientAlphaKey(1f, 0.3f);
        gak[2] = new GradientAlphaKey(0f, 1f);
        // Setting keys copies them; skip it when nothing changed so a steady frame allocates nothing.
        if (!grad1.ColourKeys.SequenceEqual(gck) || !grad1.AlphaKeys.SequenceEqual(gak))
        {
            grad1.SetKeys(gck, gak);
        }
        cmd1.Colour = grad1;
    }
}
