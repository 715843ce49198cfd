using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Tests.World;

/// <summary>Cars of one shape share their meshes (one draw for all of them); each keeps its paint in its own material.</summary>
public sealed class CarPaintTests
{
    private static MeshRenderer Part(GameObject car, string name) =>
        car.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == name);

    [Fact]
    public void Models_of_a_shape_share_body_and_wheel_meshes_and_differ_in_their_materials_colour()
    {
        _ = new HeadlessHost();
        var holder = new GameObject("Car Models");
        var paint = new Material("car paint");
        var models = CarModels.BuildTrafficModels(holder.Transform, paint);

        // The paint variants of a shape are named after it with a number: "Car Saloon" and "Car Saloon 2".
        var byShape = models.GroupBy(m => string.Join(' ', m.Name.Split(' ').Where(w => !int.TryParse(w, out _)))).Where(g => g.Count() > 1).ToList();
        Assert.NotEmpty(byShape);
        foreach (var shape in byShape)
        {
            var cars = shape.ToList();
            var bodies = cars.Select(c => Part(c, "Body")).ToList();
            Assert.All(bodies, b => Assert.Same(bodies[0].Mesh, b.Mesh));
            Assert.All(cars, c => Assert.Same(Part(cars[0], "Body Far").Mesh, Part(c, "Body Far").Mesh));
            Assert.All(cars, c => Assert.Same(Part(cars[0], "Wheel FL").Mesh, Part(c, "Wheel RR").Mesh));
            Assert.Equal(cars.Count, bodies.Select(b => b.SharedMaterial!.Color).Distinct().Count());
        }
    }

    [Fact]
    public void A_body_takes_its_paint_on_the_panels_and_keeps_its_glass_and_trim()
    {
        _ = new HeadlessHost();
        var holder = new GameObject("Car Models");
        var car = CarModels.BuildTrafficModels(holder.Transform, new Material("car paint"))[0];
        var colours = Part(car, "Body").Mesh!.Colors;

        // Panels: white shading that the material's paint colours in full. Glass and trim: a colour of their own, untouched.
        var panels = colours.Where(c => c.A >= 0.999f).ToList();
        var own = colours.Where(c => c.A <= 0.001f).ToList();
        Assert.Equal(colours.Length, panels.Count + own.Count);
        Assert.NotEmpty(panels);
        Assert.NotEmpty(own);
        Assert.All(panels, c => Assert.True(c.R == c.G && c.G == c.B, $"panel shading {c} is not grey"));
        Assert.All(own, c => Assert.True(c.R < 0.3f, $"glass or trim {c} is not dark"));
    }
}
