using Joistry.Core.Saving;
using Platform;
using Platform.Content;
using Platform.StateMachines;

/// <summary>
/// Joins the street's pieces: the banner while the main menu is up, the interstitial after a sale, the
/// furniture save after every purchase, removal and sale, the saved key bindings and comfort settings at start,
/// and a new game (the old progress and furniture files set aside, never deleted).
/// </summary>
public sealed class GameFlow : Component
{
    public GameHud? hud;
    public MainMenu? menu;
    public ShopFront? shopFront;
    public banner_inter? adverts;

    private Action<HouseSale, float>? _onSold;

    protected override void OnCreate()
    {
        Progress.DeclareDefaults();
        KeyBindings.LoadSaved();
        if (menu.Exists())
        {
            menu.bannerShown = show => { if (!adverts.Exists()) return; if (show) adverts.RequestBanner(); else adverts.DestroyBanner(); };
            menu.newGame = NewGame;
        }
        if (hud.Exists())
        {
            _onSold = (house, amount) =>
            {
                SaveFurniture();
                GameHud.Notify($"Sold {house.HouseName} for {Progress.Format(amount)}.");
                if (adverts.Exists()) { adverts.ShowInterstitial(); adverts.RequestInterstitial(); }
            };
            hud.Sold += _onSold;
        }
        if (shopFront.Exists() && shopFront.placer.Exists())
        {
            shopFront.placer.OnBuildingPlacedEvent += OnFurnitureChanged;
            shopFront.placer.OnBuildingRemovedEvent += OnFurnitureChanged;
        }
    }

    protected override void OnFirstRun()
    {
        foreach (var house in FindAll<House>()) if (house.GetComponent<HouseSale>() is null) house.SceneObject.AddComponent<HouseSale>();
        ComfortSettings.Apply();
        if (adverts.Exists()) adverts.RequestInterstitial();
    }

    protected override void OnDestroyed()
    {
        if (hud.Exists() && _onSold is not null) hud.Sold -= _onSold;
        if (shopFront.Exists() && shopFront.placer.Exists())
        {
            shopFront.placer.OnBuildingPlacedEvent -= OnFurnitureChanged;
            shopFront.placer.OnBuildingRemovedEvent -= OnFurnitureChanged;
        }
    }

    // The piece is destroyed at the end of the frame: save once the frame is done.
    private void OnFurnitureChanged(Joistry.BaseBuilding _) => Invoke(nameof(SaveFurniture), 0.05f);

    /// <summary>Writes the placed furniture and the progress now.</summary>
    public void SaveFurniture()
    {
        JYSavingManager.Save();
        Progress.SaveNow();
    }

    /// <summary>Sets the progress and furniture files aside (timestamped, in the data folder) and starts the street afresh.</summary>
    public void NewGame()
    {
        GlobalVariables.Save();
        foreach (var path in new[] { GlobalVariables.FilePath, JYSavingManager.dataPath })
        {
            if (!File.Exists(path)) continue;
            var aside = SafeFile.SetAside(path, "old-game", out var error);
            if (aside is null) { Log.Error($"New game: '{path}' could not be set aside ({error}); the old game is kept."); return; }
            Log.Info($"New game: the old '{Path.GetFileName(path)}' was kept as '{aside}'.");
        }
        foreach (var name in GlobalVariables.Names.ToArray()) GlobalVariables.Remove(name);
        Progress.DeclareDefaults();
        GlobalVariables.Save();
        // No placed piece may be written back into the fresh save when the street unloads.
        foreach (var b in FindAll<Joistry.BaseBuilding>()) if (b.isPlaced && b.GetComponent<JunkPiece>() is null) DestroyNow(b.SceneObject);
        MainMenu.ShownThisRun = true;
        Time.Scale = 1f;
        Scenes.Load(Scenes.ActiveName);
    }
}
