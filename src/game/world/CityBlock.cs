using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// A solid city block (its buildings, kerb and parked cars under one box). A car that drives into it is put back on
/// the street at the face it hit and bounces off, its heading mirrored about that face, so no car ever passes
/// through a building.
/// </summary>
public class CityBlock : Component
{
    /// <summary>Gap left between the car and the face after the push.</summary>
    public float clearance = 0.05f;
    /// <summary>Bump effect template spawned where a car hits (optional).</summary>
    public GameObject? bumpEffect;

    BoxCollider? box;

    protected override void Start() => box = GetComponent<BoxCollider>();

    protected override void OnTriggerStay(Collider other) => Bounce(other);

    protected override void OnCollisionEnter(Collider other) => Bounce(other);

    internal void Bounce(Collider other)
    {
        box ??= GetComponent<BoxCollider>();
        if (box is null || !other.Exists() || other.gameObject.GetComponent<BRXCar>() is null) return;
        var car = other.gameObject;
        var self = gameObject;

        // Work in the block's own frame, on the ground plane.
        var inv = Quaternion.Inverse(self.Rotation);
        var centre = self.TransformPoint(box.Center);
        var local = Vector3.Transform(car.Position - centre, inv);
        var half = Vector3.Abs(box.Size * 0.5f * self.LossyScale);
        var axisX = self.Right;
        var axisZ = self.Forward;
        float reachX = Reach(other, axisX), reachZ = Reach(other, axisZ);
        float depthX = half.X + reachX - MathF.Abs(local.X);
        float depthZ = half.Z + reachZ - MathF.Abs(local.Z);
        if (depthX <= 0f || depthZ <= 0f) return;

        Vector3 normal;
        if (depthX < depthZ)
        {
            float side = local.X >= 0f ? 1f : -1f;
            normal = axisX * side;
            local.X = side * (half.X + reachX + clearance);
        }
        else
        {
            float side = local.Z >= 0f ? 1f : -1f;
            normal = axisZ * side;
            local.Z = side * (half.Z + reachZ + clearance);
        }
        normal.Y = 0f;
        var p = centre + Vector3.Transform(local, self.Rotation);
        car.Position = new Vector3(p.X, car.Position.Y, p.Z);

        var f = car.Forward;
        f.Y = 0f;
        if (Vector3.Dot(f, normal) < 0f)
        {
            var mirrored = f - 2f * Vector3.Dot(f, normal) * normal;
            float yaw = MathF.Atan2(mirrored.X, mirrored.Z) * 180f / MathF.PI;
            car.Rotation = MathUtil.Euler(0f, yaw, 0f);
            if (bumpEffect.Exists()) Instantiate(bumpEffect, car.Position, car.Rotation);
        }
    }

    /// <summary>How far the car's box reaches along a ground direction from its centre.</summary>
    static float Reach(Collider c, Vector3 dir)
    {
        if (c is not BoxCollider b) return c is SphereCollider s ? s.Radius : 1f;
        var o = c.gameObject;
        var h = Vector3.Abs(b.Size * 0.5f * o.LossyScale);
        return MathF.Abs(Vector3.Dot(o.Right, dir)) * h.X + MathF.Abs(Vector3.Dot(o.Forward, dir)) * h.Z;
    }
}
