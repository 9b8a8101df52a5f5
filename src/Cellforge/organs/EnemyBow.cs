/*
 * Runs an enemy's shooting loop: each step seeks a target, nocks an arrow if none waits, lets Fire
 * throw it, and ends by starting the next step.
 */
namespace Cellforge;

/// <summary>The bow of an enemy creature: a simpler cycle with one arrow a shot; its values all come from the template.</summary>
public class EnemyBow : Bow
{
    public override void Shoot()
    {
        shooting.Kill();
        float c = cooldown;
        // A step that nocks takes one cooldown (0.5 + 0.25 + 0.25); with an arrow already waiting
        // it takes half.
        var seq = Tweens.Sequence().SetTarget(this);
        shooting = seq;
        var m = model ?? transform;
        aim = FindTarget(transform);
        if (aim is null) seq.AppendInterval(0.25f * c);
        else
        {
            if (arrow is null)
            {
                arrow = GetArrow();
                m.localScale = Vec3.Zero;
                seq.Append(m.TweenScale(1f, 0.5f * c));
            }
            seq.Append(m.PunchScale(new Vec3(0.25f), 0.25f * c, 1, 1f));
            seq.AppendCallback(fireNow);
            seq.Append(m.TweenScale(Vec3.One, 0.25f * c).SetEase(Ease.OutBack));
        }
        seq.AppendCallback(shootNext ??= Shoot);
    }

    protected override void Fire()
    {
        var target = aim;
        // When the target has left the list, the arrow stays nocked for a later step.
        if (target is null || arrow is null || creature is null || !creature.targets.Contains(target)) return;
        arrow.Shoot(target, 0);
        arrow = null;
    }
}
