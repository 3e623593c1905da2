/*
 * Checks that cars of one model differ only in the tint of their painted panels. For each model
 * the test makes one car per paint, lets BotLook show paint i on car i, and compares the meshes,
 * materials and tints of their renderers. Sharing matters because a mesh or material of a car's
 * own would split the batch the cars are drawn in.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Content;

public sealed class CarPaintTests
{
    [Theory]
    [InlineData(CarModel.Sedan)]
    [InlineData(CarModel.Van)]
    [InlineData(CarModel.Truck)]
    [InlineData(CarModel.Bus)]
    [InlineData(CarModel.Police)]
    public void Cars_of_a_model_share_their_meshes_and_material_and_wear_each_paint_as_a_tint(CarModel model)
    {
        var meshes = BotModels.Shared.Cars[model];
        Assert.True(meshes.Paint.TriangleCount > 0 && meshes.Body.TriangleCount > 0);
        // The panels are white to take the tint; glass, trim and wheels keep their own colours.
        Assert.All(meshes.Paint.Colors, c => Assert.Equal(Color32.White, c));
        Assert.DoesNotContain(Color.FromBytes(255, 0, 255).ToColor32(), meshes.Body.Colors);

        using var host = new HeadlessHost();
        var cars = new List<SceneObject>();
        host.Start(scene =>
        {
            var pool = scene.CreateObject("Pool");
            // One car per paint lets the same index pick both the car and the tint expected on it.
            for (int i = 0; i < meshes.Paints.Count; i++)
            {
                cars.Add(TrafficBots.Car(scene, pool.Transform, $"Car {i}", model).Owner);
            }
        });
        host.Step();

        var drawn = new List<string>();
        for (int i = 0; i < cars.Count; i++)
        {
            cars[i].GetComponent<BotLook>()!.Show(i);
            var renderers = cars[i].GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // Same meshes in the same material: the renderer draws all the model's cars as one batch per mesh.
            drawn.Add(string.Join(", ", renderers.Select(r => $"{r.Mesh!.Name}/{r.Material!.Name}#{r.Mesh.GetHashCode()}")));
            // Matched by reference, so a copy of the paint mesh would not count, and exactly one
            // renderer may use it.
            var paint = Assert.Single(renderers, r => ReferenceEquals(r.Mesh, meshes.Paint));
            Assert.Equal(meshes.Paints[i], paint.Tint);
            Assert.All(renderers.Where(r => r != paint), r => Assert.Equal(Color.White, r.Tint));
        }
        // The strings hold mesh names, material names and mesh hash codes in renderer order, so a
        // single distinct string means that the cars agree in all of these.
        Assert.Single(drawn.Distinct());
    }
}
