using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

/// <summary>A fresh world with a fixed clock, a float to tween and helpers to run frames.</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly World world = new(seed: 7);
    protected float value;

    protected TweenFixture()
    {
        // Large single frames are used to jump over several steps at once.
        world.clock.maximumDeltaTime = 100f;
    }

    public virtual void Dispose() => world.Dispose();

    protected void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>A linear tween of <see cref="value"/> from its current value.</summary>
    protected Tween ValueTo(float end, float duration) =>
        Tweens.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    protected Transform NewObject(string name = "thing", Vector3 position = default)
    {
        var go = world.Add(new GameObject(name));
        go.transform.localPosition = position;
        return go.transform;
    }

}
