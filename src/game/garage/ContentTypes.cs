/*
 * Builds the table that ties the type and field names a bundle may use to the game's component
 * classes. Create starts from the engine's own types, then registers each game component under a
 * text name and chains its fields, each with a getter and a setter, so values pass through typed
 * delegates. The names are plain strings that repeat the C# names: renaming a member leaves its
 * string behind, and changing a string changes what bundles have to say.
 */
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel;

/// <summary>
/// What a downloaded bundle may hold: the engine's data components and these game components, each with the fields a
/// bundle may set. Nothing outside this list can be named by a bundle.
/// </summary>
public static class ContentTypes
{
    /// <summary>
    /// Nothing is kept in this class, so each call runs the whole registration again.
    /// </summary>
    public static BundleSchema Create()
    {
        // The engine types come first and the game's are added to the same schema. Among the car
        // fields, speed, rotateSpeed, health and damage also feed the garage's stat bars: a car
        // with speed 8 beside a best of 10 fills its bar to 0.8.
        var s = BundleSchema.WithEngineTypes();
        s.Register<BRXCar>("BRXCar")
            .Bool("isCop", c => c.isCop, (c, v) => c.isCop = v)
            .Float("speed", c => c.speed, (c, v) => c.speed = v)
            .Float("rotateSpeed", c => c.rotateSpeed, (c, v) => c.rotateSpeed = v)
            .Float("driftAngle", c => c.driftAngle, (c, v) => c.driftAngle = v)
            .Float("leanAngle", c => c.leanAngle, (c, v) => c.leanAngle = v)
            .Object("chassis", c => c.chassis, (c, v) => c.chassis = v)
            .Objects("wheels", c => c.wheels, (c, v) => c.wheels = v)
            .Int("frontWheels", c => c.frontWheels, (c, v) => c.frontWheels = v)
            .Float("speedVariation", c => c.speedVariation, (c, v) => c.speedVariation = v)
            .Vector2("chaseAngleRange", c => c.chaseAngleRange, (c, v) => c.chaseAngleRange = v)
            .Bool("avoidObstacles", c => c.avoidObstacles, (c, v) => c.avoidObstacles = v)
            .Float("detectAngle", c => c.detectAngle, (c, v) => c.detectAngle = v)
            .Float("detectDistance", c => c.detectDistance, (c, v) => c.detectDistance = v)
            .Component<ParticleSystem>("tireSmoke", c => c.tireSmoke, (c, v) => c.tireSmoke = v)
            .Float("health", c => c.health, (c, v) => c.health = v)
            .Float("hurtDelay", c => c.hurtDelay, (c, v) => c.hurtDelay = v)
            .Color("hurtFlashColor", c => c.hurtFlashColor, (c, v) => c.hurtFlashColor = v)
            .Int("damage", c => c.damage, (c, v) => c.damage = v)
            .Object("hitEffect", c => c.hitEffect, (c, v) => c.hitEffect = v)
            .Object("deathEffect", c => c.deathEffect, (c, v) => c.deathEffect = v);
        // Registered with no fields: a bundle can name this component but sets nothing on it.
        s.Register<HealthBarScaler>("HealthBarScaler");
        // The two lamps are references to MeshRenderer components, unlike the car's chassis, which
        // is a whole object.
        s.Register<PoliceLightBar>("PoliceLightBar")
            .Component<MeshRenderer>("red", l => l.red, (l, v) => l.red = v)
            .Component<MeshRenderer>("blue", l => l.blue, (l, v) => l.blue = v)
            .Float("period", l => l.period, (l, v) => l.period = v)
            .Color("redGlow", l => l.redGlow, (l, v) => l.redGlow = v)
            .Color("blueGlow", l => l.blueGlow, (l, v) => l.blueGlow = v);
        s.Register<BRXRemoveAfterTime>("BRXRemoveAfterTime")
            .Float("removeAfterTime", r => r.removeAfterTime, (r, v) => r.removeAfterTime = v);
        s.Register<SolidBody>("SolidBody")
            .Bool("IsStatic", b => b.IsStatic, (b, v) => b.IsStatic = v)
            .Float("Mass", b => b.Mass, (b, v) => b.Mass = v);
        // A car's wreck: the hull that sinks away and the explosion's camera shake.
        s.Register<WreckSink>("WreckSink")
            .Float("lifetime", w => w.lifetime, (w, v) => w.lifetime = v)
            .Float("sinkTime", w => w.sinkTime, (w, v) => w.sinkTime = v)
            .Float("depth", w => w.depth, (w, v) => w.depth = v);
        // A null clip becomes WreckEffects.BoomShake in the setter, so loading through the schema
        // never leaves the clip null.
        s.Register<ShakeCameraOnStart>("ShakeCameraOnStart")
            .String("clip", k => k.clip, (k, v) => k.clip = v ?? WreckEffects.BoomShake)
            .Float("range", k => k.range, (k, v) => k.range = v);
        // City patches: their life cycle, the blocks cars bounce off, signs that cycle their colours.
        s.Register<CityPosition>("CityPosition");
        s.Register<CityBlock>("CityBlock")
            .Float("clearance", b => b.clearance, (b, v) => b.clearance = v)
            .Object("bumpEffect", b => b.bumpEffect, (b, v) => b.bumpEffect = v);
        s.Register<BRXAnimateColors>("BRXAnimateColors")
            .Colors("colorList", a => a.colorList, (a, v) => a.colorList = v)
            .Float("changeTime", a => a.changeTime, (a, v) => a.changeTime = v)
            .Float("changeSpeed", a => a.changeSpeed, (a, v) => a.changeSpeed = v)
            .Bool("isLooping", a => a.isLooping, (a, v) => a.isLooping = v)
            .Bool("randomColor", a => a.randomColor, (a, v) => a.randomColor = v);
        // The city patches are by far the bundle's largest templates, and only a city run copies them.
        s.BuildOnFirstUse = name => name.StartsWith(AssetsLoader.CityStem, StringComparison.Ordinal);
        // The name test set above is ordinal, so case counts. A name equal to the stem alone
        // passes too, and any name without that prefix gets false.
        return s;
    }
}
