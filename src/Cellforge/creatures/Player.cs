namespace Cellforge;

/// <summary>Stand-in: replaced by the player creature.</summary>
public class Player : Creature
{
    public GridLayout grid = null!;
    public float gridRadius = 4f;
    public bool isWinner;
    public bool immortal;
    public int level;

    public void AddCell(Vec3 point) { }
    public void RemoveLast() { }
    public void ConnectCells(int i, int j) { }
    public void Prepare() { }
    public void Play() { }
    public void Revive() { enabled = true; }
    public void Kill() { }
    public void Destroy() => GameObject.Destroy(gameObject);
}
