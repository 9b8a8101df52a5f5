/*
 * Assembles the object that shows hits, kills and explosions: four particle systems and eight
 * blasts become children of one root, whose Effect component then receives them along with the
 * sounds. Burst sets what the particle systems share, and EffectObject overrides colour, glow or
 * count where a kind differs. The sounds are read from SoundBank.instance during the build, so the
 * bank has to exist before EffectObject is called.
 */
namespace Cellforge;

/// <summary>The recipe of the effect object: its particle bursts and sounds.</summary>
public static class EffectContent
{
    public static GameObject EffectObject()
    {
        var root = new GameObject("Effect");
        // Top speed times lifetime bounds how far particles fly before gravity acts: 10 × 0.7 = 7
        // units for the explosion, but 4 × 0.3 = 1.2 for an arrow hit.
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
        // Each blast owns its flash and ring, so up to eight can be on show independently.
        var blasts = new Blast[8];
        for (int i = 0; i < blasts.Length; i++) blasts[i] = BlastObject(root.transform, i);
        root.With<Effect>(e =>
        {
            e.kill = kill;
            e.electroHit = electro;
            e.arrowHit = arrow;
            e.explosion = explosion;
            e.blasts = blasts;
            var bank = SoundBank.instance;
            e.clickSound = bank.button;
            e.moneySound = bank.coin;
            e.noMoneySound = bank.refused;
            e.popSound = bank.kill;
        });
        return root;
    }

    /// <summary>A glowing ball for the flash and a flat ring on the ground, both see-through and hidden at rest.</summary>
    static Blast BlastObject(Transform parent, int index)
    {
        var go = new GameObject("Blast" + index);
        go.transform.SetParent(parent, false);
        var flash = new GameObject("Flash").With<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.glow = 1.4f; });
        flash.transform.localScale = Vec3.Zero;
        flash.transform.SetParent(go.transform, false);
        var ring = new GameObject("Ring").With<MeshRenderer>(r => { r.mesh = WeaponShapes.Ring; r.glow = 1.2f; });
        ring.transform.localScale = Vec3.Zero;
        ring.transform.SetParent(go.transform, false);
        // Raised a little so the flat ring does not share a plane with ground at the blast's own
        // height, where the two would flicker.
        ring.transform.localPosition = new Vec3(0, 0.05f, 0);
        var blast = go.AddComponent<Blast>();
        blast.flash = flash.GetComponent<MeshRenderer>()!;
        blast.ring = ring.GetComponent<MeshRenderer>()!;
        // At rest both the scale and the alpha are zero, so playing a blast has to set both.
        blast.flash.color = new Color(1, 1, 1, 0);
        blast.ring.color = new Color(1, 1, 1, 0);
        return blast;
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
        // Leaves room for overlapping bursts: at 40 particles each, twelve full explosions fit
        // (480).
        ps.maxParticles = 512;
        ps.mesh = Mesh.Sphere;
        return ps;
    }
}
