using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Content.Traffic;

/// <summary>
/// Makes the bot objects: a car is one object with its agent, a kinematic body, a solid box tagged "TrafficCar", one
/// renderer for its body and wheels, one for its lamps, and a trigger "Sensor" just ahead of its nose; a pedestrian
/// has its body and four limbs as separate renderers, pivoted at the hips and shoulders for the walk, and a body
/// that is not tagged "TrafficCar" (cars and walkers never wait for walkers, so walkers meeting on a sidewalk pass).
/// Every bot is on the "Traffic" layer and is made switched off.
/// </summary>
public static class TrafficBots
{
    public const string SensorName = "Sensor";

    /// <summary>Cruising speed of each kind of car, metres per second.</summary>
    public static float CitySpeed(CarModel model) => model switch
    {
        CarModel.Sedan => 9f,
        CarModel.Van => 8f,
        CarModel.Truck => 7f,
        CarModel.Bus => 6.5f,
        _ => 10f,
    };

    /// <summary>A car of the model, switched off, under <paramref name="parent"/>.</summary>
    public static CarAI Car(Scene scene, Transform parent, string name, CarModel model)
    {
        var models = BotModels.Shared;
        var meshes = models.Cars[model];
        var obj = scene.CreateObject(name, parent);
        obj.SetActive(false);
        obj.Tag = CarAI.TrafficCarTag;
        obj.Layer = GameLayers.Traffic;
        var body = obj.AddComponent<PhysicsBody>();
        body.BodyType = BodyType.Kinematic;
        body.UseGravity = false;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = meshes.BoxSize;
        box.Center = new Vector3(0, meshes.BoxCentreY, 0);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = meshes.Body;
        r.Material = models.Body;
        var paint = scene.CreateObject("Paint", obj.Transform);
        paint.Layer = GameLayers.Traffic;
        var pr = paint.AddComponent<MeshRenderer>();
        pr.Mesh = meshes.Paint;
        pr.Material = models.Body;

        var lamps = scene.CreateObject("Lamps", obj.Transform);
        lamps.Layer = GameLayers.Traffic;
        var lr = lamps.AddComponent<MeshRenderer>();
        lr.Mesh = meshes.Lamps;
        lr.Material = models.Lamps;
        lr.CastShadows = false;

        // The sensor reaches just past the nose, narrower than the car, so cars queue without catching the ones
        // that cross in front of them or pass in the next lane.
        var sensor = scene.CreateObject(SensorName, obj.Transform);
        sensor.Layer = GameLayers.Traffic;
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(meshes.BoxSize.X * 0.6f, 1f, 2f);
        trigger.Center = new Vector3(0, meshes.BoxCentreY, (meshes.BoxSize.Z * 0.5f) + 1.1f);

        var agent = obj.AddComponent<CarAI>();
        agent.citySpeed = CitySpeed(model);
        agent.highWaySpeed = agent.citySpeed * 1.5f;
        agent.damping = model == CarModel.Bus ? 4f : 5f;
        agent.dontBackTrack = true;
        obj.AddComponent<BotProgress>();
        var look = obj.AddComponent<BotLook>();
        look.tinted = pr;
        look.tints = [.. meshes.Paints];

        if (model == CarModel.Police)
        {
            var lights = obj.AddComponent<PoliceLights>();
            (lights.red, lights.blue, lights.dark) = (models.PoliceRed, models.PoliceBlue, models.PoliceDark);
            lights.left = Bar(scene, obj.Transform, "LightBarLeft", Vector3.Zero, models);
            lights.right = Bar(scene, obj.Transform, "LightBarRight", new Vector3(0.64f, 0, 0), models);
            obj.AddComponent<PoliceCruiser>();
        }
        return agent;
    }

    private static MeshRenderer Bar(Scene scene, Transform car, string name, Vector3 offset, BotModels models)
    {
        var obj = scene.CreateObject(name, car);
        obj.Layer = GameLayers.Traffic;
        obj.Transform.LocalPosition = offset;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = models.PoliceBar;
        r.Material = models.PoliceDark;
        r.CastShadows = false;
        return r;
    }

    /// <summary>A pedestrian of the shape, switched off, under <paramref name="parent"/>.</summary>
    public static CarAI Walker(Scene scene, Transform parent, string name, WalkerShape shape)
    {
        var models = BotModels.Shared;
        var m = models.Walkers[shape];
        var obj = scene.CreateObject(name, parent);
        obj.SetActive(false);
        obj.Layer = GameLayers.Traffic;
        var body = obj.AddComponent<PhysicsBody>();
        body.BodyType = BodyType.Kinematic;
        body.UseGravity = false;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.55f, m.Height, 0.4f);
        box.Center = new Vector3(0, -BotModels.OriginHeight + (m.Height * 0.5f), 0);

        MeshRenderer Part(string partName, Vector3 at, Mesh mesh)
        {
            var p = scene.CreateObject(partName, obj.Transform);
            p.Layer = GameLayers.Traffic;
            p.Transform.LocalPosition = at;
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = models.Body;
            return r;
        }
        var first = m.Outfits[0];
        var torso = Part("Body", Vector3.Zero, first.Body);
        var leftLeg = Part("LeftLeg", new Vector3(-m.HipOffset, m.HipHeight, 0), first.Leg);
        var rightLeg = Part("RightLeg", new Vector3(m.HipOffset, m.HipHeight, 0), first.Leg);
        var leftArm = Part("LeftArm", new Vector3(-m.ShoulderOffset, m.ShoulderHeight, 0), first.Arm);
        var rightArm = Part("RightArm", new Vector3(m.ShoulderOffset, m.ShoulderHeight, 0), first.Arm);

        var sensor = scene.CreateObject(SensorName, obj.Transform);
        sensor.Layer = GameLayers.Traffic;
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.5f, 1f, 0.8f);
        trigger.Center = new Vector3(0, 0.4f, 0.7f);

        var agent = obj.AddComponent<CarAI>();
        agent.citySpeed = shape switch
        {
            WalkerShape.Tall => 1.5f,
            WalkerShape.Stocky => 1.2f,
            _ => 1.35f,
        };
        agent.highWaySpeed = agent.citySpeed;
        agent.damping = 8f;
        agent.doesActions = true;
        agent.dontBackTrack = true;
        // A walker steps round a machine on the sidewalk, close by it.
        agent.machineMargin = 0.35f;
        agent.backOffDistance = 1f;
        agent.roundShift = 1.6f;

        var walk = obj.AddComponent<BotWalkAnimation>();
        (walk.leftLeg, walk.rightLeg, walk.leftArm, walk.rightArm) = (leftLeg.Transform, rightLeg.Transform, leftArm.Transform, rightArm.Transform);
        walk.strideLength = 1.3f * (m.Height / 1.75f);

        obj.AddComponent<BotProgress>();
        obj.AddComponent<WalkerKnockDown>();
        var look = obj.AddComponent<BotLook>();
        look.renderers = [torso, leftLeg, rightLeg, leftArm, rightArm];
        var looks = new List<Mesh>();
        foreach (var (b, leg, arm) in m.Outfits)
        {
            looks.AddRange([b, leg, leg, arm, arm]);
        }
        look.looks = [.. looks];
        return agent;
    }
}
