using Platform;
using Platform.UI;

/// <summary>The player's health: receives the controller's damage message on hard landings and shows the
/// health in the corner of the screen.</summary>
public sealed class PlayerHealth : Component
{
    public int maxHealth = 100;
    public int health = 100;
    public bool showOnScreen = true;

    /// <summary>Damage received so far, in order.</summary>
    [NonSerialized] public readonly List<int> damageTaken = [];

    public bool IsDead => health <= 0;

    public string DisplayText => $"Health {health}/{maxHealth}";

    public void TakeDamage(int damage)
    {
        if (damage <= 0 || IsDead) return;
        damageTaken.Add(damage);
        health = Math.Max(0, health - damage);
        Log.Info($"Player took {damage} damage; health {health}/{maxHealth}.", this);
        if (IsDead) GetComponent<Gaitwork.SmartInputManager>()?.PlayerDie();
    }

    protected override void OnGui()
    {
        if (!showOnScreen) return;
        // Drawn every frame: the text is made again only when the numbers change.
        if (_shownText is null || _shownHealth != health || _shownMax != maxHealth)
        {
            _shownText = DisplayText;
            _shownHealth = health;
            _shownMax = maxHealth;
        }
        Gui.Label(new GuiRect(16, 16, 260, 28), _shownText, Style);
    }

    private static readonly GuiStyle Style = new() { fontSize = 22f, background = new Color(0, 0, 0, 0.45f) };
    private string? _shownText;
    private int _shownHealth, _shownMax;
}
