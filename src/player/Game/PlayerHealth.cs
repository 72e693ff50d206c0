using Platform;

/// <summary>The player's health: receives the controller's damage message on hard landings.</summary>
public class PlayerHealth : Component
{
    public int maxHealth = 100;
    public int health = 100;

    /// <summary>Damage received so far, in order (for the health display and for checks).</summary>
    [NonSerialized] public readonly List<int> damageTaken = [];

    public bool IsDead => health <= 0;

    public void TakeDamage(int damage)
    {
        if (damage <= 0 || IsDead) return;
        damageTaken.Add(damage);
        health = Math.Max(0, health - damage);
        Log.Info($"Player took {damage} damage; health {health}/{maxHealth}.", this);
        if (IsDead) GetComponent<Gaitwork.SmartInputManager>()?.PlayerDie();
    }
}
