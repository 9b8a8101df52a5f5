/*
 * Assembles scene objects in code and returns their roots, with the controlling component added
 * last, once the parts it refers to exist. The recipes are independent of one another and keep no
 * state, so every call makes a fresh object. EffectObject is the largest: it draws on Burst for
 * particle systems and on BlastObject for flash and ring pairs, then hands them all to Effect.
 */
namespace Cellforge;

/// <summary>Recipes for the long-lived scene objects of the game core: effects, joystick, camera rig, screen stand-ins.</summary>
public static class CoreContent
{
    public static GameObject EffectObject()
    {
        var root = new GameObject("Effect");
        // Speed times lifetime bounds the reach before gravity or drag: 6 * 0.55 = 3.3 units here,
        // against 10 * 0.7 = 7 for the explosion. No start colour is set for this burst, unlike
        // the other three.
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
        // Eight blasts are made up front, and Effect gets them as an array in index order.
        var blasts = new Blast[8];
        for (int i = 0; i < blasts.Length; i++) blasts[i] = BlastObject(root.transform, i);
        root.With<Effect>(e =>
        {
            e.kill = kill;
            e.electroHit = electro;
            e.arrowHit = arrow;
            e.explosion = explosion;
            e.blasts = blasts;
            e.clickSound = Sound.Synth.Click();
            e.moneySound = Sound.Synth.Coin();
            e.noMoneySound = Sound.Synth.Buzz();
            e.popSound = Sound.Synth.Pop();
        });
        return root;
    }

    /// <summary>A glowing ball for the flash and a flat ring on the ground, both see-through and hidden at rest.</summary>
    static Blast BlastObject(Transform parent, int index)
    {
        var go = new GameObject("Blast" + index);
        go.transform.SetParent(parent, false);
        var flash = new GameObject("Flash").With<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.glow = 1.4f; });
        // Zero scale here and zero alpha below both hide the flash, so whatever plays the blast
        // has to raise the two of them; the ring starts the same way.
        flash.transform.localScale = Vec3.Zero;
        flash.transform.SetParent(go.transform, false);
        var ring = new GameObject("Ring").With<MeshRenderer>(r => { r.mesh = WeaponShapes.Ring; r.glow = 1.2f; });
        ring.transform.localScale = Vec3.Zero;
        ring.transform.SetParent(go.transform, false);
        // Lifted slightly so that the flat ring does not share its depth with a floor at the
        // blast's own height.
        ring.transform.localPosition = new Vec3(0, 0.05f, 0);
        var blast = go.AddComponent<Blast>();
        // With returns the object, not the component, so the renderer is fetched again.
        blast.flash = flash.GetComponent<MeshRenderer>()!;
        blast.ring = ring.GetComponent<MeshRenderer>()!;
        blast.flash.color = new Color(1, 1, 1, 0);
        blast.ring.color = new Color(1, 1, 1, 0);
        return blast;
    }

    /// <summary>
    /// Sets what differs between the bursts; colour, glow and burst count keep the component's
    /// defaults unless the caller changes them afterwards.
    /// </summary>
    static ParticleSystem Burst(string name, float lifetime, float speedMin, float speedMax, float size, float gravity)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.lifetime = lifetime;
        ps.startSpeedMin = speedMin;
        ps.startSpeedMax = speedMax;
        ps.startSize = size;
        ps.gravity = gravity;
        // Room for twelve full explosions of 40 particles alive at once (480); a thirteenth would
        // go past the limit.
        ps.maxParticles = 512;
        ps.mesh = Mesh.Sphere;
        return ps;
    }

    /// <summary>The floating stick: a ring base and a knob on their own canvas, above the game's screens.</summary>
    public static GameObject ControlObject()
    {
        var root = new GameObject("Control");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 5;
        canvas.scaleMode = CanvasScaleMode.Expand;
        var area = new GameObject("Area");
        area.transform.SetParent(root.transform, false);
        area.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), new(0, -560), new(300, 300));
        area.With<Image>(i => { i.sprite = Sprite.Ring; i.color = new Color(1, 1, 1, 0.55f); i.raycastTarget = false; });
        var point = new GameObject("Point");
        point.transform.SetParent(area.transform, false);
        // Placed at the ring's centre, since its parent is the ring and not the canvas.
        point.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(140, 140));
        point.With<Image>(i => { i.sprite = Sprite.Circle; i.color = new Color(1, 1, 1, 0.85f); i.raycastTarget = false; });
        root.With<Control>(c =>
        {
            c.canvas = canvas;
            c.area = area.transform;
            c.point = point.transform;
            c.radius = 200f;
        });
        return root;
    }

    /// <summary>The rig with its camera child in the scheme pose.</summary>
    public static GameObject ViewObject()
    {
        var rig = new GameObject("View");
        var camObj = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(rig.transform, false);
        // The pose is local to the rig, so moving the rig carries the camera along at the same
        // offset and tilt.
        camObj.transform.localPosition = View.schemePosition;
        camObj.transform.localEulerAngles = View.schemeRotation;
        var cam = camObj.AddComponent<Camera>();
        // A narrow angle flattens perspective but shows little unless the camera stands far off,
        // so it has to be tuned together with View.schemePosition.
        cam.fieldOfView = 20f;
        cam.farClipPlane = 400f;
        cam.backgroundColor = new Color(0.36f, 0.62f, 0.55f);
        rig.With<View>(v => v.cam = cam);
        return rig;
    }

    /// <summary>A canvas that stays off: the panel of a screen that is not built yet.</summary>
    public static GameObject ScreenStandIn<T>(string name, Action<T, Canvas> wire) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        // Only the canvas is switched off; the object stays active, so the T component on it is
        // not disabled by this.
        canvas.enabled = false;
        // The caller's wire action stores the canvas in whichever field T has for it, which this
        // generic method cannot know.
        go.With<T>(c => wire(c, canvas));
        return go;
    }
}
