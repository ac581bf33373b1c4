using System.Numerics;
using Jetwake.Desktop.Rendering;

namespace Jetwake.Tests.Desktop;

/// <summary>Which view rays the water hides from the sky: only those that meet it inside its edges and in range.</summary>
public class SkyCoverTests
{
    private static readonly SkyPainter.Cover Water = new()
    {
        On = true, Eye = new Vector3(0, 3, 0), Forward = -Vector3.UnitZ, Level = -0.5f, MaxDepth = 1000f,
        MinX = -1500, MaxX = 1500, MinZ = -1200, MaxZ = 1500,
    };

    [Theory]
    [InlineData(0f, -0.3f, -1f, true)]     // down ahead: meets the water 12 m off
    [InlineData(0f, 0.2f, -1f, false)]     // above the horizon
    [InlineData(0f, 0f, -1f, false)]       // along it
    [InlineData(0f, -0.004f, -1f, true)]   // just below it: 875 m ahead
    [InlineData(0f, -0.003f, -1f, false)]  // 1,167 m ahead: over the water still, but past the far limit
    [InlineData(1f, -0.005f, 0f, true)]    // 700 m out to the side
    [InlineData(1f, -0.002f, 0f, false)]   // 1,750 m out to the side: past the water's edge
    public void The_water_hides_a_ray_only_where_it_meets_it_inside_its_edges(float x, float y, float z, bool hidden)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        Assert.Equal(hidden, Water.Hides(dir));
    }

    [Fact]
    public void Without_water_in_view_nothing_is_hidden()
    {
        Assert.False(default(SkyPainter.Cover).Hides(Vector3.Normalize(new Vector3(0, -1, -1))));
    }
}
