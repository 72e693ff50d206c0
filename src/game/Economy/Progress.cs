using System.Globalization;
using Platform;
using Platform.StateMachines;

/// <summary>
/// The game's progress in the engine's global variables (kept in the data folder): money, which houses are
/// owned and sold, the value each house's jobs added, and junk that was removed. One place for the names, so
/// scene data, the HUD and the tests agree on them.
/// </summary>
public static class Progress
{
    public const string MoneyVariable = "money";
    public const float StartMoney = 2000f;

    public static string OwnedVariable(string house) => $"house.{house}.owned";
    public static string SoldVariable(string house) => $"house.{house}.sold";
    public static string AddedVariable(string house) => $"house.{house}.added";
    public static string RemovedJunkVariable(string path) => $"junk.removed.{path}";

    /// <summary>Money changed: old value, new value. Frame thread.</summary>
    public static event Action<float, float>? MoneyChanged;

    static Progress() => StaticState.Register("Progress", () => MoneyChanged = null);

    /// <summary>Gives a fresh game its start money; an existing value is kept.</summary>
    public static void DeclareDefaults() =>
        GlobalVariables.Declare(MoneyVariable, VariableType.Number, StartMoney, "");

    public static float Money
    {
        get { DeclareDefaults(); return GlobalVariables.GetNumber(MoneyVariable); }
        set
        {
            DeclareDefaults();
            float old = GlobalVariables.GetNumber(MoneyVariable);
            if (!float.IsFinite(value) || old.Equals(value)) return;
            GlobalVariables.SetNumber(MoneyVariable, value);
            MoneyChanged?.Invoke(old, value);
        }
    }

    /// <summary>Takes the amount when the player has it; false (nothing taken) otherwise.</summary>
    public static bool TrySpend(float amount)
    {
        if (amount < 0 || Money < amount) return false;
        Money -= amount;
        return true;
    }

    public static void Earn(float amount)
    {
        if (amount > 0) Money += amount;
    }

    public static bool IsOwned(string house) => GlobalVariables.GetNumber(OwnedVariable(house)) != 0;
    public static bool IsSold(string house) => GlobalVariables.GetNumber(SoldVariable(house)) != 0;

    /// <summary>Whether anything has been played yet: the main menu offers "Continue" then.</summary>
    public static bool Exists =>
        GlobalVariables.Names.Any(n => n.StartsWith("house.", StringComparison.Ordinal) || n == MoneyVariable && GlobalVariables.GetNumber(n) != StartMoney);

    /// <summary>Writes the progress now (normally it is written within a second of a change) and says what was kept.</summary>
    public static bool SaveNow()
    {
        if (!GlobalVariables.Save()) return false;
        var owned = GlobalVariables.Names.Where(n => n.StartsWith("house.", StringComparison.Ordinal) && GlobalVariables.GetNumber(n) != 0).Order(StringComparer.Ordinal);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Progress saved: money={GlobalVariables.GetNumber(MoneyVariable):0} {string.Join(" ", owned)}"));
        return true;
    }

    /// <summary>"1,000" for prices and money.</summary>
    public static string Format(float amount) => MathF.Round(amount).ToString("#,0", CultureInfo.InvariantCulture);
}
