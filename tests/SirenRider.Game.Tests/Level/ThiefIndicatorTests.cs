/*
 * Checks where the marker for a chased car lands on screen, given the car's place relative to the
 * camera. Fixture starts a level with one thief car and wires a marker, an arrow and a distance
 * label by hand; the tests then move the car, run one frame and read the indicator's public state.
 * The last test skips Fixture because it needs a level with no thief car.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;

namespace SirenRider.Gameplay.Tests.Level;

public sealed class ThiefIndicatorTests
{
    private static (LevelFixture Level, ThiefIndicator Indicator, Camera Camera) Fixture()
    {
        var f = LevelFixture.Build(thiefCars: 1).StartAndCountDown();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -10f);
        var layer = new GameObject("Indicator");
        var marker = new GameObject("Marker").AddComponent<RectTransform>();
        marker.Transform.SetParent(layer.Transform);
        var arrow = new GameObject("Arrow").AddComponent<RectTransform>();
        arrow.Transform.SetParent(marker.Transform);
        var label = new GameObject("Distance").AddComponent<Label>();
        label.Transform.SetParent(marker.Transform);
        var indicator = layer.AddComponent<ThiefIndicator>();
        indicator.marker = marker;
        indicator.arrow = arrow;
        indicator.distanceLabel = label;
        indicator.viewCamera = cam;
        return (f, indicator, cam);
    }

    [Fact]
    public void A_thief_in_view_gets_a_marker_over_it_without_the_arrow()
    {
        var (f, indicator, cam) = Fixture();
        // The -2 cancels the camera's height of 2, so the car stands at height 0, 40 units ahead.
        // Even the slanted distance from the camera is only about 40.05, which still reads as 40
        // m.
        f.Game.chiefCar!.Transform.Position = cam.Transform.Position + new Vector3(0f, -2f, 40f);
        f.Host.Frame();
        Assert.False(indicator.PointsOffScreen);
        Assert.False(indicator.arrow!.GameObject.ActiveSelf);
        Assert.InRange(indicator.ViewportPosition.X, 0.45f, 0.55f);
        Assert.Equal("40 m", indicator.distanceLabel!.Text);
    }

    [Theory]
    [InlineData(60f, 0f, 1f)]
    [InlineData(-60f, 0f, -1f)]
    [InlineData(0f, -40f, 0f)]
    public void A_thief_out_of_view_gets_an_arrow_on_the_edge_on_its_side(float x, float z, float side)
    {
        var (f, indicator, cam) = Fixture();
        f.Game.chiefCar!.Transform.Position = cam.Transform.Position + new Vector3(x, -2f, z);
        f.Host.Frame();
        Assert.True(indicator.PointsOffScreen);
        Assert.True(indicator.arrow!.GameObject.ActiveSelf);
        var p = indicator.ViewportPosition;
        // The 0.001 of slack absorbs float rounding when the marker sits exactly on a margin.
        Assert.InRange(p.X, ThiefIndicator.EdgeMarginX - 0.001f, 1f - ThiefIndicator.EdgeMarginX + 0.001f);
        Assert.InRange(p.Y, ThiefIndicator.EdgeMarginBottom - 0.001f, 1f - ThiefIndicator.EdgeMarginTop + 0.001f);
        // A car straight behind the camera has neither a left nor a right side, so that case
        // passes 0 and must rest on the bottom margin instead.
        if (side != 0f)
        {
            Assert.Equal(side > 0f, p.X > 0.5f);
        }
        else
        {
            Assert.Equal(ThiefIndicator.EdgeMarginBottom, p.Y, 0.001f);
        }
    }

    [Fact]
    public void No_thief_in_the_chase_hides_the_marker()
    {
        var f = LevelFixture.Build(thiefCars: 0).StartAndCountDown();
        var marker = new GameObject("Marker").AddComponent<RectTransform>();
        var indicator = new GameObject("Indicator").AddComponent<ThiefIndicator>();
        indicator.marker = marker;
        // No arrow, label or camera is set here, so the frame also shows that the indicator
        // manages without them when there is no thief.
        f.Host.Frame();
        Assert.False(marker.GameObject.ActiveSelf);
    }
}
