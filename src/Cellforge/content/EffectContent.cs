namespace Cellforge;

/// <summary>The recipe of the effect object: its particle bursts and sounds.</summary>
public static class EffectContent
{
    public static GameObject EffectObject()
    {
        var root = new GameObject("Effect");
        var kill = Burst("Kill", lifetime: 0.55f, speedMin: 2f, speedMax: 6f, size: 0.22f, gravity: 6f);
        var electro = Burst("ElectroHit", lifetime: 0.35f, speedMin: 3f, speedMax: 7f, size: 0.15f, gravity: 0f);
        electro.startColor = new Color(0.55f, 0.85f, 1f);
        electro.glow = 1f;
        var arrow = Burst("ArrowHit", lifetime: 0.3f, speedMin: 1.5f, speedMax: 4f, size: 0.14f, gravity: 3f);
        arrow.startColor = new Color(1f, 0.9f, 0.6f);
        var explosion = Burst("Explosion", lifetime: 0.7f, speedMin: 4f, speedMax: 10f, size: 0.45f, gravity: 1f);
        explosion.startColor = new Color(1f, 0.55f, 0.2f);
        explosion.glow = 1f;
        explosion.burstCount = 40;
        foreach (var ps in new[] { kill, electro, arrow, explosion }) ps.transform.SetParent(root.transform, false);
        root.With<Effect>(e =>
        {
            e.kill = kill;
            e.electroHit = electro;
            e.arrowHit = arrow;
            e.explosion = explosion;
            e.clickSound = Sound.Synth.Click();
            e.moneySound = Sound.Synth.Coin();
            e.noMoneySound = Sound.Synth.Buzz();
            e.popSound = Sound.Synth.Pop();
        });
        return root;
    }

    static ParticleSystem Burst(string name, float lifetime, float speedMin, float speedMax, float size, float gravity)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.lifetime = lifetime;
        ps.startSpeedMin = speedMin;
        ps.startSpeedMax = speedMax;
        ps.startSize = size;
        ps.gravity = gravity;
        ps.maxParticles = 512;
        ps.mesh = Mesh.Sphere;
        return ps;
    }
}
