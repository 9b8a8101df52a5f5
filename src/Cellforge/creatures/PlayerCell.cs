namespace Cellforge;

/// <summary>
/// A cell of the player's body: brings one top slot and the side slots around it, shows the eye on the first cell,
/// and during play trails after the cell it is connected to. Its own health never changes; hits go to the bar.
/// </summary>
public class PlayerCell : Cell
{
    public const float positionTime = 0.05f;
    public const float forawrdTime = 0.15f;

    public Transform eye = null!;
    public Transform top = null!;
    public Transform[] sides = Array.Empty<Transform>();
    public Transform? connect;
    public Vec3 position;
    public Vec3 offset;
    public Vec3 positionVelocity;
    public Vec3 forward;
    public Vec3 forwardVelocity;

    public void Connect(Cell cell)
    {
        connect = cell.transform;
        position = transform.position;
        offset = transform.localPosition - connect.localPosition;
        positionVelocity = Vec3.Zero;
        forward = transform.forward;
        forwardVelocity = Vec3.Zero;
    }

    protected override void LateUpdate()
    {
        var leader = connect;
        if (leader is null) return;
        if (leader.gameObject.destroyed)
        {
            connect = null;
            return;
        }
        float dt = Time.deltaTime;
        var goal = leader.position + Vector3.Transform(offset, leader.rotation);
        position = Mathf.SmoothDamp(position, goal, ref positionVelocity, positionTime, dt);
        transform.position = position;
        forward = Mathf.SmoothDamp(forward, leader.forward, ref forwardVelocity, forawrdTime, dt);
        if (forward.LengthSquared() > 1e-8f) transform.forward = forward;
    }

    protected override void OnDisable()
    {
        Tweens.Kill(transform);
        connect = null;
    }

    public override void TakeDamage(int damage, Vec3 point, string source = bump)
    {
        var player = GetComponentInParent<Player>();
        if (player is not null && player.immortal) return;
        Effect.active.Damage(point, killColor, killSize, HapticType.MediumImpact);
        Sfx.Play(Sfx.bank.hurt, 0.8f);
        onDamage.Invoke(damage);
        GlowOn();
    }
}
