/*
 * Checks the two looks of a wallpaper card: a ready picture, or a substitute painted from the
 * wallpaper's own colours. MakeCard builds the wallpaper and the card, and the card fills itself
 * in during the first World.Step, so nothing is asserted before that.
 */
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.SettingsUi;

public class WallpaperCardTests
{
    private static readonly Colour Back = new(0.1f, 0.2f, 0.4f, 1f);
    private static readonly Colour Main = new(0.9f, 0.5f, 0.2f, 1f);

    private sealed record Card(World World, WallpaperCard Component, UiImage Thumb, UiImage Orb, UiImage Orb2);

    private static Card MakeCard(ImageResource? thumbnail)
    {
        var world = new World(1080, 2400);
        var pap = world.Create("Dusk");
        pap.Add(new CamP { backColor = Back });
        pap.Add(new MeshDrawer()).Materials.Add(new Material("Driftwall/Diffuse") { Colour = Main });
        // The wallpaper object is inactive, and the card must still be able to read its background
        // and material colours.
        pap.SetActive(false);

        var card = world.Create("Card Dusk");
        // The grey start differs from both white and the background colour, so either result shows
        // that the card set the tint.
        var thumb = world.Create("Thumb", card.Node).Add(new UiImage { Colour = new Colour(0.5f, 0.5f, 0.5f, 1f) });
        var orb = world.Create("Orb", thumb.Node).Add(new UiImage());
        var orb2 = world.Create("Orb2", thumb.Node).Add(new UiImage());
        var component = card.Add(new WallpaperCard { pap = pap, thumb = thumb, accent = orb, accent2 = orb2, thumbnail = thumbnail });
        return new Card(world, component, thumb, orb, orb2);
    }

    [Fact]
    public void A_card_with_a_rendered_thumbnail_shows_it_untinted_and_hides_the_orbs()
    {
        // Two by two pixels at four bytes each need 16 bytes.
        var picture = Texture.FromPixels(2, 2, new byte[16], "thumb-Dusk");
        var card = MakeCard(picture);

        card.World.Step(1f / 60f);

        Assert.Same(picture, card.Thumb.Sprite);
        Assert.Equal(Colour.White, card.Thumb.Colour);
        Assert.False(card.Orb.Object.ActiveSelf);
        Assert.False(card.Orb2.Object.ActiveSelf);
    }

    [Fact]
    public void A_card_without_a_thumbnail_paints_the_background_colour_and_the_main_colour_as_orbs()
    {
        var card = MakeCard(null);

        // With no thumbnail, the colours come from CamP and from the first material of the
        // wallpaper.
        card.World.Step(1f / 60f);

        Assert.Null(card.Thumb.Sprite);
        Assert.Equal(Back, card.Thumb.Colour);
        Assert.True(card.Orb.Object.ActiveSelf);
        Assert.Equal(Main, card.Orb.Colour);
        // One colour only: the small orb echoes it, translucent.
        Assert.Equal(Main with { A = 0.35f }, card.Orb2.Colour);
    }
}
