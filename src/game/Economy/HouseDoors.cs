using Platform;

/// <summary>
/// Shuts a house's doors while it is not the player's and frees them once it is. A door is any component on a
/// door object with a public <c>locked</c> flag (and optionally a public <c>hint</c> text shown when the player
/// tries it); the same public fields scene data sets.
/// </summary>
public static class HouseDoors
{
    public static void Apply(HouseSale house)
    {
        var doors = house.doors.Count > 0 ? house.doors : FindDoors(house.SceneObject);
        bool locked = !house.Owned;
        var hint = house.DoorHint ?? "";
        foreach (var door in doors)
        {
            if (!door.Exists()) continue;
            foreach (var c in door.Components)
            {
                var type = c.GetType();
                if (type.GetField("locked") is { FieldType: var ft } lf && ft == typeof(bool)) lf.SetValue(c, locked);
                if (type.GetField("hint") is { FieldType: var ht } hf && ht == typeof(string)) hf.SetValue(c, hint);
            }
        }
    }

    /// <summary>Objects below the house with a component that has a public <c>locked</c> flag.</summary>
    public static List<SceneObject> FindDoors(SceneObject house)
    {
        var found = new List<SceneObject>();
        foreach (var o in house.Transform.GetComponentsInChildrenObjects())
        {
            foreach (var c in o.Components)
            {
                if (c.GetType().GetField("locked")?.FieldType == typeof(bool)) { found.Add(o); break; }
            }
        }
        return found;
    }
}
