/*
 * Runs a furniture catalogue on top of the placer. B opens a panel built on first use, and
 * ShowCategory fills it with cards whose clicks go to Pick, which closes the panel, selects the
 * furniture tool and gives the placer a slot and ID. The placer's placed event later leads to the
 * charge. OnFrame decides each frame whether the placer may run, dropping any held preview when it
 * may not. An open panel holds the "catalogue" freeze, so Open and Close must stay paired with
 * Hold and Release.
 */
using System.Numerics;
using Gaitwork;
using Joistry;
using Joistry.Demo;
using Platform;
using Platform.Input;
using Platform.UI;

/// <summary>
/// The catalogue (B) and the placer, joined to the money: a panel with a picture, name and price of every piece
/// of the placer's catalogue by category, greyed when it costs more than the player has. Picking a piece puts
/// its preview in hand (nothing is paid yet); placing it pays; cancelling is free. The placer works only with
/// the furniture tool in hand and inside a house the player owns.
/// </summary>
public sealed class ShopFront : Component
{
    public BuildingPlacer? placer;
    public Shop? shop;
    public GameHud? hud;
    public ToolBelt? toolBelt;
    /// <summary>The tool belt's name of the furniture tool.</summary>
    public string furnitureTool = "Furniture";
    /// <summary>A caption for each of the placer's catalogue slots, in order.</summary>
    public List<string> categories = ["Seating", "Tables", "Storage", "Beds", "Lamps", "Decor", "Bathroom", "Kitchen"];

    /// <summary>
    /// Set by the placer's removal event and read by the shop through removalSource, so it must be
    /// current before the shop handles a removal.
    /// </summary>
    private BaseBuilding? _lastRemoved;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate that was subscribed; a lambda
    /// written again in OnDestroyed would not match.
    /// </summary>
    private Action<BaseBuilding>? _onPlaced, _onRemoved;
    private SceneObject? _panel;
    private SceneObject? _cards;
    private UiText? _title;
    private readonly List<(UiButton Button, UiPanel Panel, int Slot)> _tabs = [];
    /// <summary>
    /// One entry per card on show, with the price read when the card was made. RefreshAffordable
    /// compares these prices with the money without asking the shop again.
    /// </summary>
    private readonly List<(UiCanvasGroup Group, UiButton Button, float Price)> _cardState = [];
    private int _category;

    /// <summary>
    /// Read from the panel itself, so it is false before the first Open and after the panel is
    /// destroyed.
    /// </summary>
    public bool IsOpen => _panel.Exists() && _panel.ActiveSelf;
    public int Category => _category;

    protected override void OnCreate()
    {
        if (!placer.Exists()) return;
        placer.drawRefusalReason = false;
        _onPlaced = OnPlaced;
        _onRemoved = b => _lastRemoved = b;
        placer.OnBuildingPlacedEvent += _onPlaced;
        placer.OnBuildingRemovedEvent += _onRemoved;
        // The shop gets a function, not a value, so it sees the latest removed piece whenever it
        // asks.
        if (shop.Exists()) shop.removalSource = () => _lastRemoved;
        if (hud.Exists())
        {
            // Gives null while the placer is disabled, so a leftover reason cannot take the HUD's
            // prompt line from doors, houses and tools.
            hud.refusalReason = () => placer.Exists() && placer.Enabled ? placer.refusalReason : null;
            hud.holdingPreview = () => placer.Exists() && placer.currentBuilding.Exists();
        }
    }

    protected override void OnFirstRun()
    {
        // The player and its tool belt come from the scene, not from this prefab.
        if (!toolBelt.Exists()) toolBelt = FindAny<ToolBelt>();
        // A camera already assigned to the placer is kept; the main camera only fills a gap.
        if (placer.Exists() && !placer.playerCamera.Exists()) placer.playerCamera = Platform.Rendering.Camera.Main;
    }

    protected override void OnDestroyed()
    {
        if (!placer.Exists()) return;
        if (_onPlaced is not null) placer.OnBuildingPlacedEvent -= _onPlaced;
        if (_onRemoved is not null) placer.OnBuildingRemovedEvent -= _onRemoved;
        PlayerFreeze.Release("catalogue");
    }

    private void OnPlaced(BaseBuilding b)
    {
        // A piece placed without a shop costs nothing. With one, Charge takes the payment and a
        // false result leads to the refusal below.
        if (!shop.Exists() || shop.Charge(b)) return;
        // Only reachable when the money fell after the pick: the piece goes back to the shop.
        GameHud.Notify(shop.LastMessage, error: true);
        b.health = 0;
    }

    protected override void OnFrame()
    {
        if (!placer.Exists()) return;
        var input = Runtime.Current.Input;
        // The if/else makes one press of B do one thing: the press that closes the panel cannot
        // open it again in the same frame.
        if (IsOpen)
        {
            if (input.GetKeyDown(Key.B) || input.GetKeyDown(Key.Escape)) Close();
            else RefreshAffordable();
        }
        else if (!PlayerFreeze.IsFrozen && !MainMenu.IsOpen && input.GetKeyDown(Key.B)) Open();

        // Since Open holds the freeze, opening the catalogue also makes this false, and a preview
        // in hand is dropped by the next line.
        bool allowed = !PlayerFreeze.IsFrozen && InOwnedHouse() && toolBelt.Exists() && toolBelt.CurrentName == furnitureTool;
        if (!allowed && placer.currentBuilding.Exists()) placer.DestroyCurrentBuilding();
        if (placer.Enabled != allowed) placer.Enabled = allowed;
        // The wheel turns a held preview; it changes tools only with empty hands.
        if (toolBelt.Exists()) toolBelt.useWheel = !placer.currentBuilding.Exists();
        // X removes the inspected piece, as the right mouse button does.
        if (allowed && !placer.currentBuilding.Exists() && input.GetKeyDown(Key.X) && placer.currentlyInspectedBuilding is { } inspected)
        {
            // The placer's hit fields are pointed at the inspected piece before the destroy call,
            // so they and the argument name the same object.
            placer.HitObject = inspected.SceneObject;
            placer.HitString = inspected.SceneObject.Tag;
            placer.DestroyBuilding(inspected, default);
            // Comes after DestroyBuilding, so a removal event raised there has already updated
            // _lastRemoved for the shop.
            if (placer.CurrentActive == BuildingPlacer.ShopSceneName) placer.RemoveProfit();
        }
    }

    private static bool InOwnedHouse()
    {
        // Without a player controller the main camera's position stands in; with neither, the
        // position is null and the answer is false.
        var p = FindAny<FirstPersonController>();
        var pos = p.Exists() ? p.Transform.Position : Platform.Rendering.Camera.Main?.Transform.Position;
        return pos is { } at && HouseSale.At(at) is { Owned: true };
    }

    /// <summary>Puts the catalogue piece in hand; false when it costs more than the player has.</summary>
    public bool Pick(int slot, int id)
    {
        // Both indexes are checked here because they go straight into the placer's arrays. False
        // therefore also means a bad index, no owned house around the player, or no preview at the
        // end.
        if (!placer.Exists() || slot < 0 || slot >= placer.buildings.Length || id < 0 || id >= placer.buildings[slot].buildings.Length) return false;
        var template = placer.buildings[slot].buildings[id];
        float price = shop?.PriceOf(template.Name) ?? 0f;
        // Having exactly the price is enough, the same rule as in RefreshAffordable. Without a
        // shop the price is 0.
        if (price > Progress.Money)
        {
            GameHud.Notify($"{template.Name} costs {Progress.Format(price)}; you have {Progress.Format(Progress.Money)}.", error: true);
            return false;
        }
        // Closing first releases the freeze; OnFrame would otherwise disable the placer and
        // destroy the new preview.
        Close();
        toolBelt?.SelectByName(furnitureTool);
        if (!InOwnedHouse())
        {
            GameHud.Notify("Furniture goes into a house you own: walk into it first.", error: true);
            return false;
        }
        // Enabled here rather than left to OnFrame, because the slot and ID are set at once and
        // the preview is checked right after.
        placer.Enabled = true;
        placer.currentSlot = slot;
        placer.currentID = id;
        return placer.currentBuilding.Exists();
    }

    // ---- the panel ----

    public void Open()
    {
        if (!placer.Exists()) return;
        // Must come before ShowCategory, which does nothing until the card area exists. Filling
        // the category on each opening brings prices and the money in the title up to date.
        if (!_panel.Exists()) Build();
        _panel!.SetActive(true);
        ShowCategory(_category);
        PlayerFreeze.Hold("catalogue");
    }

    /// <summary>
    /// May be called with no panel built, as Pick can do; it then only releases the freeze.
    /// </summary>
    public void Close()
    {
        if (_panel.Exists()) _panel.SetActive(false);
        PlayerFreeze.Release("catalogue");
    }

    private static SceneObject Ui(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static UiText Label(SceneObject parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var o = Ui(parent, name);
        var t = o.AddComponent<UiText>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align;
        return t;
    }

    /// <summary>
    /// Makes the fixed parts once: window, title, hint and one tab per placer slot. The card area
    /// stays empty until ShowCategory fills it.
    /// </summary>
    private void Build()
    {
        _panel = new SceneObject("Catalogue");
        _panel.AddComponent<Canvas>().sortOrder = 30;
        _panel.AddComponent<UiRect>().Stretch();
        _panel.AddComponent<UiPanel>().color = new Color(0, 0, 0, 0.55f);

        var window = Ui(_panel, "Window");
        window.AddComponent<UiRect>().Pin(new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
        window.AddComponent<UiPanel>().color = new Color(0.09f, 0.1f, 0.13f, 0.97f);
        _title = Label(window, "Title", "Catalogue", 28, new Color(1f, 0.85f, 0.3f));
        _title.Rect.Pin(new Vector2(0, 1), new Vector2(600, 40), new Vector2(24, -14));
        var hint = Label(window, "Hint", "Click a piece to carry it, left mouse places it (paid then), R or the wheel turns it. B closes.", 15, Color.White);
        hint.Rect.Pin(new Vector2(0, 0), new Vector2(960, 30), new Vector2(24, 12));

        _tabs.Clear();
        for (int i = 0; i < placer!.buildings.Length; i++)
        {
            // The click handler needs its own copy: a for variable is shared by its closures, so
            // each tab would ask for the final i, which ShowCategory rejects as out of range.
            int slot = i;
            var tab = Ui(window, "Tab " + i);
            // Steps of 120 leave 6 between tabs 114 wide: tab 2 sits at 24 + 240 = 264. Eight tabs
            // span 7 * 120 + 114 = 954 of the window's 1000, so a ninth would not fit.
            tab.AddComponent<UiRect>().Pin(new Vector2(0, 1), new Vector2(114, 34), new Vector2(24 + i * 120, -62));
            var bg = tab.AddComponent<UiPanel>();
            var b = tab.AddComponent<UiButton>();
            b.Clicked += () => ShowCategory(slot);
            Label(tab, "Caption", CategoryName(i), 15, Color.White, TextAnchor.MiddleCenter).Rect.Stretch();
            _tabs.Add((b, bg, slot));
        }
        _cards = Ui(window, "Cards");
        _cards.AddComponent<UiRect>().Stretch(24, 50, 24, 110);
    }

    /// <summary>
    /// Slots past the captions are numbered from one: with eight captions, slot 8 reads "Category
    /// 9".
    /// </summary>
    public string CategoryName(int slot) => slot < categories.Count ? categories[slot] : $"Category {slot + 1}";

    public void ShowCategory(int slot)
    {
        if (!placer.Exists() || !_cards.Exists() || slot < 0 || slot >= placer.buildings.Length) return;
        // Remembered so that the next Open returns to the same tab.
        _category = slot;
        foreach (var (_, bg, s) in _tabs) bg.color = s == slot ? new Color(1f, 0.82f, 0.3f, 1f) : new Color(0.25f, 0.27f, 0.32f, 1f);
        // Iterates over a copy, since destroying a card changes the list of children.
        foreach (var child in _cards.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        // Cleared together with the cards, or RefreshAffordable would go on writing to destroyed
        // ones.
        _cardState.Clear();
        var templates = placer.buildings[slot].buildings;
        for (int i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            if (!template.Exists()) continue;
            // The piece's index in the placer's array, which Pick expects; missing templates are
            // skipped without shifting it.
            int id = i;
            float price = shop?.PriceOf(template.Name) ?? 0f;
            var card = Ui(_cards, template.Name);
            // Five cards to a row: i = 7 gives column 2, row 1, so x = 380 and y = -222. A skipped
            // template leaves its cell empty.
            card.AddComponent<UiRect>().Pin(new Vector2(0, 1), new Vector2(176, 210), new Vector2((i % 5) * 190, -(i / 5) * 222), new Vector2(0, 1));
            card.AddComponent<UiPanel>().color = new Color(0.2f, 0.22f, 0.27f, 1f);
            var group = card.AddComponent<UiCanvasGroup>();
            var button = card.AddComponent<UiButton>();
            button.Clicked += () => Pick(slot, id);
            var picture = Ui(card, "Picture");
            picture.AddComponent<UiRect>().Pin(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(0, -8));
            var image = picture.AddComponent<UiPanel>();
            image.texture = Thumbnails.Of(template, 128);
            // Lets clicks on the picture through to the card's button.
            image.catchesPointer = false;
            Label(card, "Name", template.Name, 16, Color.White, TextAnchor.MiddleCenter).Rect.Pin(new Vector2(0.5f, 0), new Vector2(170, 24), new Vector2(0, 32));
            Label(card, "Price", Progress.Format(price), 18, new Color(0.55f, 1f, 0.55f), TextAnchor.MiddleCenter).Rect.Pin(new Vector2(0.5f, 0), new Vector2(170, 24), new Vector2(0, 8));
            _cardState.Add((group, button, price));
        }
        if (_title is not null) _title.text = $"Catalogue - {CategoryName(slot)}   (you have {Progress.Format(Progress.Money)})";
        RefreshAffordable();
    }

    /// <summary>
    /// Runs after the cards are rebuilt and on each frame the panel stays open, so cards follow
    /// money that changes meanwhile.
    /// </summary>
    private void RefreshAffordable()
    {
        float money = Progress.Money;
        foreach (var (group, button, price) in _cardState)
        {
            bool ok = price <= money;
            group.alpha = ok ? 1f : 0.35f;
            group.interactable = ok;
            button.interactable = ok;
        }
    }

    /// <summary>Whether the card of the category's piece is shown as affordable (for tests and the tour).</summary>
    public bool CardAffordable(int id) => id >= 0 && id < _cardState.Count && _cardState[id].Button.interactable;
}
