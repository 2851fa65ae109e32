/*
 * Checks by resource path that the templates of drivable features carry the "Land" tag, while the
 * trap stays untagged.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class FeatureTagTests : ConfigTestSupport
{
    [Theory]
    [InlineData("game/wood", "Land")]
    [InlineData("game/ropeCenter", "Land")]
    [InlineData("game/ironRopeCenter1", "Land")]
    [InlineData("game/bridge2", "Land")]
    [InlineData("game/springPlatform", "Land")]
    [InlineData("game/leapPlatform", "Land")]
    [InlineData("game/gravityPlatform", "Land")]
    [InlineData("game/trap1", "Untagged")]
    public void SurfacesACarDrivesOnCountAsLand(string path, string tag)
    {
        // Registration has to come first, since the load below finds templates only by the paths
        // registered here.
        GameContent.RegisterAll();
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        Assert.Equal(tag, template!.tag);
    }
}
