namespace Cellforge;

/// <summary>
/// A creature's attack range: live cells that enter become its targets until they leave or die. It does not look at
/// teams; the physics layers decide which cells can reach it.
/// </summary>
public sealed class Detect : Behaviour
{
    public Creature creature = null!;

    Action<Cell>? removeTarget;
    Action<Cell> remover => removeTarget ??= RemoveTarget;

    protected override void OnTriggerEnter(Collider other)
    {
        var cell = other.GetComponent<Cell>();
        if (cell is null || cell.health <= 0 || creature is null || !creature.targets.Add(cell)) return;
        cell.onKill += remover;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var cell = other.GetComponent<Cell>();
        if (cell is not null) RemoveTarget(cell);
    }

    public void RemoveTarget(Cell target)
    {
        target.onKill -= remover;
        creature?.targets.Remove(target);
    }
}
