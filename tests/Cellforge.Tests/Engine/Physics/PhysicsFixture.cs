using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>A fresh world whose frames are exactly one physics step of 1/60 s, plus builders for test bodies.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly World world = new();
    protected readonly List<string> journal = new();
    protected readonly List<string> warnings = new();
    readonly Action<string> onLog;

    protected PhysicsFixture()
    {
        world.clock.fixedDeltaTime = Dt;
        onLog = line => { if (line.StartsWith("warning")) warnings.Add(line); };
        Log.onLine += onLog;
        Log.quiet = true;
    }

    public void Dispose()
    {
        world.Dispose();
        Log.onLine -= onLog;
        Log.quiet = false;
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>Builds a live sphere; <paramref name="body"/> adds a rigidbody, kinematic when asked.</summary>
    protected GameObject Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false,
        bool body = false, bool kinematic = false, int layer = 0, bool record = true, float mass = 1f)
    {
        var go = new GameObject(name, layer).At(position);
        go.With<SphereCollider>(c => { c.radius = radius; c.isTrigger = trigger; });
        if (body) go.With<Rigidbody>(r => { r.isKinematic = kinematic; r.mass = mass; });
        if (record) go.With<ContactRecorder>(r => r.journal = journal);
        world.Add(go);
        return go;
    }

    protected static T Get<T>(GameObject go) where T : class => go.GetComponent<T>()!;

    /// <summary>The journal since the last call, then cleared.</summary>
    protected string[] Drain()
    {
        var copy = journal.ToArray();
        journal.Clear();
        return copy;
    }
}
