using System.Numerics;
using Troveline.Client.Ar;

namespace Troveline.Client.Tests.Ar;

public sealed class EdgeArrowTests
{
    // A 1080 x 2340 screen: the arrow's frame is 430 units from the centre sideways and 810 up or down.
    public static TheoryData<Vector3, float, float, float> Cases => new()
    {
        { new Vector3(1.2f, 0.5f, 10), 430, 0, -90 },     // off to the right: right edge, pointing right
        { new Vector3(-0.5f, 0.5f, 10), -430, 0, 90 },    // off to the left
        { new Vector3(0.5f, 1.5f, 10), 0, 810, 0 },       // above
        { new Vector3(0.5f, 0.5f, -10), 0, -810, 180 },   // straight behind: the bottom edge, pointing down
        { new Vector3(0.3f, 0.5f, -10), 430, 0, -90 },    // behind, on the left: mirrored to the right
        { new Vector3(0.5f, 0.1f, 10), 0, -810, 180 },    // in the strip under the view's lower limit
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Things_out_of_view_put_the_arrow_on_the_edge_towards_them(Vector3 viewport, float x, float y, float turn)
    {
        var spot = EdgeArrow.Place(viewport, 1080, 2340)!.Value;
        Assert.Equal(x, spot.Arrow.X, 2);
        Assert.Equal(y, spot.Arrow.Y, 2);
        Assert.Equal(turn, ((spot.RotationDeg % 360) + 540) % 360 - 180 is var t && t == -180 ? 180 : t, 2);
        // The distance text sits 110 units further in.
        Assert.Equal(spot.Arrow.Length() - 110, spot.Text.Length(), 2);
    }

    [Fact]
    public void Things_well_inside_the_view_need_no_arrow()
    {
        Assert.Null(EdgeArrow.Place(new Vector3(0.5f, 0.5f, 3), 1080, 2340));
        Assert.Null(EdgeArrow.Place(new Vector3(0.93f, 0.84f, 3), 1080, 2340));
        Assert.NotNull(EdgeArrow.Place(new Vector3(0.95f, 0.5f, 3), 1080, 2340));
    }
}
