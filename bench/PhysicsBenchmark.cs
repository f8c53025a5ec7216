using System.Numerics;
using Bench.Harness;
using Platform;
using Platform.Hosting;
using Platform.Particles;
using Platform.Physics;

namespace Bench;

/// <summary>
/// Physics and particle cost per frame. A 500-unit track holds 450 static colliders (trigger pickups and solid
/// edges) and 50 kinematic runners with trigger colliders that run along it, weave sideways by velocity and pass
/// through the pickups, so contacts begin and end every frame; 20 dynamic pieces rest on the ground. Then 16
/// looping emitters. The goal for bytes per frame is 0.
/// </summary>
public static class PhysicsBenchmark
{
    private const int Frames = 2000;
    private const int Moving = 50;
    private const int Static = 450;

    public static int Run(string[] args)
    {
        using var scratch = new ScratchHost("physics");
        var table = new Table($"physics: {Static + Moving} colliders, {Moving} moving; {Frames} frames of 1/60 s");
        Track(scratch, table);
        Particles(scratch, table);
        table.Print();
        return 0;
    }

    private static void Track(ScratchHost scratch, Table table)
    {
        using var host = scratch.NewHost();
        var e = host.Engine;
        var ground = e.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 250);
        ground.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 520);
        for (int i = 0; i < Static - 1; i++)
        {
            var o = e.CreateObject("s" + i);
            float z = i * (500f / Static);
            if (i % 10 == 0)
            {
                // Solid edges, left and right by turns.
                o.Transform.Position = new Vector3(i % 20 == 0 ? -4 : 4, 0.5f, z);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 10);
            }
            else if (i % 2 == 0)
            {
                o.Transform.Position = new Vector3((i % 7) - 3, 0.5f, z);
                o.AddComponent<SphereCollider>().IsTrigger = true;
            }
            else
            {
                o.Transform.Position = new Vector3((i % 5) - 2, 0.5f, z);
                var b = o.AddComponent<BoxCollider>();
                b.IsTrigger = true;
                b.Size = new Vector3(1, 1, 0.3f);
            }
        }
        for (int i = 0; i < Moving; i++)
        {
            var o = e.CreateObject("runner" + i);
            o.Transform.Position = new Vector3(3 * MathF.Sin(i), 0.5f, i * 10f);
            o.AddComponent<Rigidbody>().IsKinematic = true;
            var c = o.AddComponent<CapsuleCollider>();
            c.IsTrigger = true;
            c.Radius = 0.4f;
            o.AddComponent<Weaver>().phase = i;
            o.AddComponent<Counter>();
        }
        for (int i = 0; i < 20; i++)
        {
            var o = e.CreateObject("piece" + i);
            o.Transform.Position = new Vector3((i % 5) - 2, 1 + i % 3, 20 + i * 20);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            o.AddComponent<Rigidbody>();
        }
        host.Step(300);
        float dt = 1f / 60f;
        var weavers = e.FindComponents<Weaver>().ToArray();
        // The runners' own updates drive them here too, so the physics sees the same moving track as in a frame.
        var physics = FrameStats.MedianOf(5, () => FrameStats.Measure(() =>
        {
            foreach (var w in weavers) w.OnUpdate();
            e.Physics.Step(dt);
        }, Frames));
        long reportsBefore = Counter.Reports;
        int framesBefore = e.Time.FrameCount;
        var frame = FrameStats.MedianOf(5, () => FrameStats.Measure(e.Step, Frames));
        table.Row("physics step per frame (median)", $"{physics.MedianMs * 1000:F1} µs", "", null);
        table.Row("physics step per frame (p95)", $"{physics.P95Ms * 1000:F1} µs", "", null);
        table.Row("whole frame per frame (median)", $"{frame.MedianMs * 1000:F1} µs", "", null);
        table.Row("trigger reports per frame", $"{(Counter.Reports - reportsBefore) / (double)(e.Time.FrameCount - framesBefore):F1}", "", null);
        table.Row("trigger contacts at the end", $"{e.Physics.ContactCount}", "", null);
        double bytes = Math.Max(physics.BytesPerFrame, frame.BytesPerFrame);
        table.Row("bytes allocated per frame", $"{bytes:F3}", "0", bytes == 0);
    }

    private static void Particles(ScratchHost scratch, Table table)
    {
        using var host = scratch.NewHost();
        var e = host.Engine;
        for (int i = 0; i < 16; i++)
        {
            var o = e.CreateObject("fx" + i);
            var p = o.AddComponent<ParticleEmitter>();
            p.Rate = 120;
            p.Lifetime = 1;
            p.Gravity = 9.81f;
            p.SpreadAngle = 60;
        }
        host.Step(120);
        float dt = 1f / 60f;
        var stats = FrameStats.MedianOf(5, () => FrameStats.Measure(() => e.Particles.Simulate(dt), Frames));
        table.Row($"particles: {e.Particles.ParticleCount} live in 16 emitters, per frame (median)", $"{stats.MedianMs * 1000:F1} µs", "", null);
        table.Row("particles: bytes allocated per frame", $"{stats.BytesPerFrame:F1}", "0", stats.BytesPerFrame == 0);
    }

    // A runner: forward by its transform, sideways by velocity; back to the start at the end of the track.
    private sealed class Weaver : Component, IUpdatable
    {
        public int phase;
        private Rigidbody _body = null!;
        private float _time;

        protected internal override void OnStart() => _body = GetComponent<Rigidbody>()!;

        public void OnUpdate()
        {
            var t = Transform;
            t.Translate(new Vector3(0, 0, 12 * Engine!.Time.DeltaTime));
            if (t.Position.Z > 500) t.Position = new Vector3(t.Position.X, t.Position.Y, 0);
            // Weaves between x = -3 and 3: the velocity of x = 3 sin(2t + phase).
            _time += 1f / 60f;
            _body.Velocity = new Vector3(6 * MathF.Cos(2 * _time + phase), _body.Velocity.Y, _body.Velocity.Z);
        }
    }

    private sealed class Counter : Component, ITriggerListener
    {
        public static long Reports;
        public void OnTriggerEnter(Collider other) => Reports++;
        public void OnTriggerStay(Collider other) => Reports++;
        public void OnTriggerExit(Collider other) => Reports++;
    }
}
