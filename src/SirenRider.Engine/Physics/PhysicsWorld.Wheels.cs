/*
 * Drives the wheels of the scene's rigid bodies through a step and shares each body's mass among
 * them. PrepareWheels must run first: it rebuilds the wheelBodies list that WheelsSubStep and
 * FinishWheels walk, and refreshes stale mass shares before any wheel is prepared. WheelsSubStep
 * then advances the wheels of bodies that are awake and not kinematic, while FinishWheels closes
 * the step for every listed body, including those the substeps skipped.
 */
using System.Numerics;

namespace SirenRider.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> wheelBodies = [];

    private void PrepareWheels(float dt)
    {
        wheelBodies.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Wheels.Count == 0)
            {
                continue;
            }
            wheelBodies.Add(rb);
            // The flag is raised when a wheel joins or leaves the body and after UpdateMass, so
            // the shares are solved again only then.
            if (rb.WheelMassDirty)
            {
                UpdateSprungMasses(rb);
            }
            // Never null here: CreateBody sets Body before listing the rigid body, and RemoveBody
            // unlists it when clearing Body.
            var body = rb.Body!;
            var wheels = rb.Wheels;
            for (var w = 0; w < wheels.Count; w++)
            {
                wheels[w].Prepare(this, body);
            }
            if (!rb.IsKinematic && !body.IsActive)
            {
                // Driven or braked wheels keep their body awake.
                for (var w = 0; w < wheels.Count; w++)
                {
                    // Only motor torque is tested, of either sign; one such wheel is enough to
                    // wake the body.
                    if (wheels[w].MotorTorque != 0f)
                    {
                        body.SetActivationState(true);
                        break;
                    }
                }
            }
        }
    }

    private void WheelsSubStep(float h)
    {
        var g = Physics.Gravity.Length();
        for (var i = 0; i < wheelBodies.Count; i++)
        {
            var rb = wheelBodies[i];
            var body = rb.Body;
            // Checked again each substep, because the list is only as fresh as the last
            // PrepareWheels and a body can be removed or fall asleep since.
            if (body is null || rb.IsKinematic || !body.IsActive)
            {
                continue;
            }
            var wheels = rb.Wheels;
            for (var w = 0; w < wheels.Count; w++)
            {
                wheels[w].SubStep(body, h, g);
            }
        }
    }

    private void FinishWheels(float dt)
    {
        for (var i = 0; i < wheelBodies.Count; i++)
        {
            var wheels = wheelBodies[i].Wheels;
            for (var w = 0; w < wheels.Count; w++)
            {
                wheels[w].Finish(dt);
            }
        }
    }

    /// <summary>
    /// Splits the body's mass over its wheels so that the shares balance about the centre of mass
    /// (least-squares shares: sum of shares = mass, sum of share × position = 0 in the body's
    /// horizontal plane); wheels that would carry a negative share carry none.
    /// </summary>
    private static void UpdateSprungMasses(Rigidbody rb)
    {
        rb.WheelMassDirty = false;
        var wheels = rb.Wheels;
        var n = wheels.Count;
        var mass = rb.Mass;
        if (n == 1)
        {
            wheels[0].SprungMassValue = mass;
            return;
        }
        var t = rb.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var com = t.TransformPoint(rb.CenterOfMass);
        Span<double> xs = n <= 64 ? stackalloc double[n] : new double[n];
        Span<double> zs = n <= 64 ? stackalloc double[n] : new double[n];
        double sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (var i = 0; i < n; i++)
        {
            // Rotating the world offset by the conjugate gives body axes with the centre of mass
            // as origin; the height, Y, is dropped.
            var p = Vector3.Transform(wheels[i].Transform.TransformPoint(wheels[i].Center) - com, inv);
            xs[i] = p.X;
            zs[i] = p.Z;
            sx += p.X;
            sz += p.Z;
            sxx += p.X * p.X;
            sxz += p.X * p.Z;
            szz += p.Z * p.Z;
        }
        // Solve (A·Aᵀ + εI)·y = (mass, 0, 0); shares = Aᵀ·y. ε lets wheels in one line (a bike) work.
        var eps = 1e-6 * (1 + n + sxx + szz);
        double a = n + eps, b = sx, c = sz, d = sxx + eps, e = sxz, f = szz + eps;
        var det = (a * ((d * f) - (e * e))) - (b * ((b * f) - (e * c))) + (c * ((b * e) - (d * c)));
        if (Math.Abs(det) < 1e-18)
        {
            for (var i = 0; i < n; i++)
            {
                wheels[i].SprungMassValue = mass / n;
            }
            return;
        }
        // Only the first right-hand entry is non-zero, so y is mass times the first column of the
        // inverse. With mass 900, two wheels at z = 1 and two at z = -2, x = ±1, y is about (250,
        // 0, 50): shares 300 and 150 each.
        var y0 = mass * ((d * f) - (e * e)) / det;
        var y1 = mass * -((b * f) - (c * e)) / det;
        var y2 = mass * ((b * e) - (c * d)) / det;
        double total = 0;
        for (var i = 0; i < n; i++)
        {
            var share = Math.Max(0, y0 + (y1 * xs[i]) + (y2 * zs[i]));
            wheels[i].SprungMassValue = (float)share;
            total += share;
        }
        if (total <= 1e-9)
        {
            for (var i = 0; i < n; i++)
            {
                wheels[i].SprungMassValue = mass / n;
            }
            return;
        }
        // Clamping negative shares leaves the total above the mass, so all are scaled back. Wheels
        // at z = 1 and 2 solve to about 2 and -1 times the mass, and end at the full mass and
        // zero.
        var scale = mass / total;
        for (var i = 0; i < n; i++)
        {
            wheels[i].SprungMassValue = (float)(wheels[i].SprungMassValue * scale);
        }
    }
}
