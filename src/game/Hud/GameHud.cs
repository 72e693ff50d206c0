using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Gaitwork;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.UI;

/// <summary>
/// The game's screen: money (counting to its new value with the cash-register sound), the tool in hand and its
/// key, the prompt under the crosshair (a refused placement's reason first, then buying, then the tool's own
/// prompt), notices (damaged files, purchases), the checklist (Tab), the remaining-dirt highlight (H), and the
/// buy and sell questions. The sell button is the scene object "FlippingEndButton", shown once the house the
/// player owns has any work done.
/// </summary>
public sealed class GameHud : Component
{
    public ToolBelt? toolBelt;
    public Shop? shop;
    /// <summary>The sell button ("FlippingEndButton"); the placer also hides it while a preview is held.</summary>
    public SceneObject? sellButton;
    public float buyReach = 10f;
    public SoundSource? audioSource;
    public float noticeSeconds = 8f;

    /// <summary>Why the held preview may not be placed, or none (the placer's glue sets it).</summary>
    [NonSerialized] public Func<string?>? refusalReason;
    /// <summary>Whether a furniture preview is in hand.</summary>
    [NonSerialized] public Func<bool>? holdingPreview;

    private sealed record Question(string Title, string Body, string Yes, Action OnYes);
    private sealed record Notice(string Text, bool Error, double Until);

    private static readonly ConcurrentQueue<(string, bool)> Incoming = new();
    private readonly List<Notice> _notices = [];
    private Question? _question;
    private float _shownMoney = float.NaN;
    private float _moneyDelta;
    private double _deltaUntil;
    private bool _checklistOpen;
    private HouseSale? _aimedHouse;
    private SoundClip? _cash;
    private Action<LogEntry>? _sink;

    public bool ChecklistOpen => _checklistOpen;
    /// <summary>The lines on screen now (purchases, damaged files set aside, ...).</summary>
    public IReadOnlyList<string> Notices => _notices.Select(n => n.Text).ToList();
    public bool QuestionOpen => _question is not null;
    public string? QuestionText => _question is null ? null : _question.Title + ": " + _question.Body;
    public HouseSale? AimedHouse => _aimedHouse;

    /// <summary>Puts a line on screen for a few seconds (any thread).</summary>
    public static void Notify(string text, bool error = false) => Incoming.Enqueue((text, error));

    protected override void OnCreate()
    {
        // Errors (a damaged save set aside, a file that could not be written) reach the player, not just the log.
        _sink = e => { if (e.Level == LogLevel.Error) Incoming.Enqueue((e.Message, true)); };
        Log.AddSink(_sink);
        // The HUD shows the door's hint in its own prompt line.
        HouseDoor.drawPrompt = false;
        Progress.MoneyChanged += OnMoneyChanged;
        if (sellButton.Exists() && sellButton.GetComponent<UiButton>() is { } b) b.Clicked += AskSell;
    }

    protected override void OnDestroyed()
    {
        if (_sink is not null) Log.RemoveSink(_sink);
        Progress.MoneyChanged -= OnMoneyChanged;
        if (sellButton.Exists() && sellButton.GetComponent<UiButton>() is { } b) b.Clicked -= AskSell;
        PlayerFreeze.Release("question");
    }

    protected override void OnFirstRun()
    {
        // The tool belt sits on the player, outside the economy's prefab.
        if (!toolBelt.Exists()) toolBelt = FindAny<ToolBelt>();
    }

    private void OnMoneyChanged(float old, float now)
    {
        _moneyDelta = now - old;
        _deltaUntil = Time.UnscaledElapsed + 2.5;
        _cash ??= SoundSynth.CashRegister();
        if (audioSource.Exists()) audioSource.PlayOnce(_cash);
    }

    protected override void OnFrame()
    {
        while (Incoming.TryDequeue(out var n)) _notices.Add(new Notice(n.Item1, n.Item2, Time.UnscaledElapsed + noticeSeconds));
        _notices.RemoveAll(n => n.Until < Time.UnscaledElapsed);
        if (_notices.Count > 4) _notices.RemoveRange(0, _notices.Count - 4);

        float money = Progress.Money;
        if (float.IsNaN(_shownMoney)) _shownMoney = money;
        float step = MathF.Max(MathF.Abs(money - _shownMoney) * 4f, 400f) * Time.UnscaledDelta;
        _shownMoney = MathF.Abs(money - _shownMoney) <= step ? money : _shownMoney + MathF.Sign(money - _shownMoney) * step;

        UpdateSellButton();
        if (_question is not null || PlayerFreeze.IsFrozen || MainMenu.IsOpen) return;

        var input = Runtime.Current.Input;
        if (input.GetKeyDown(Key.Tab)) _checklistOpen = !_checklistOpen;
        if (input.GetKeyDown(Key.H)) HighlightRemaining();
        // Enter asks to sell, as the sell button does (the cursor is locked to the view while playing).
        if (input.GetKeyDown(Key.Return) && sellButton.Exists() && sellButton.ActiveSelf) AskSell();

        _aimedHouse = AimedAt();
        if (_aimedHouse is { ForSale: true } h && input.GetMouseButtonDown(0) && !input.PointerClaimedByUi) AskBuy(h);
    }

    private HouseSale? AimedAt()
    {
        var cam = Platform.Rendering.Camera.Main;
        if (!cam.Exists()) return null;
        if (!PhysicsQuery.Raycast(cam.Transform.Position, cam.Transform.Forward, out var hit, buyReach)) return null;
        var o = hit.Collider?.SceneObject;
        if (o is null) return null;
        return o.GetComponentInParent<HouseSale>();
    }

    // ---- buying and selling ----

    public void AskBuy(HouseSale house)
    {
        if (Progress.Money < house.Price)
        {
            Notify($"Not enough money: {house.HouseName} costs {Progress.Format(house.Price)}, you have {Progress.Format(Progress.Money)}.", error: true);
            return;
        }
        Ask(new Question($"Buy {house.HouseName}", $"Price {Progress.Format(house.Price)}. You have {Progress.Format(Progress.Money)}.", "Buy", () =>
        {
            house.TryBuy(out var message);
            Notify(message);
        }));
    }

    /// <summary>The house the sell button sells: the one the player owns, has worked on and not sold yet (the one
    /// the player stands in first).</summary>
    public HouseSale? HouseToSell()
    {
        var player = PlayerPosition();
        HouseSale? found = null;
        foreach (var h in HouseSale.All)
        {
            if (!h.Owned || !h.HasWorkDone(shop)) continue;
            if (player is { } p && h.Contains(p)) return h;
            found ??= h;
        }
        return found;
    }

    public void AskSell()
    {
        var house = HouseToSell();
        if (house is null) return;
        float furniture = shop?.FurnitureValueIn(house) ?? 0f;
        var body = $"Sale price {Progress.Format(house.SalePrice(shop))} = purchase {Progress.Format(house.Price)} + work {Progress.Format(house.AddedValue)}" +
                   $" + furniture {Progress.Format(furniture)} x 1.25";
        Ask(new Question($"Sell {house.HouseName}", body, "Sell", () => Sold?.Invoke(house, house.Sell(shop))));
    }

    /// <summary>A house was sold, for the amount: the save of its furniture and the interstitial advert follow.</summary>
    public event Action<HouseSale, float>? Sold;

    private void Ask(Question q)
    {
        _question = q;
        PlayerFreeze.Hold("question");
    }

    /// <summary>Answers the open question (the buttons do the same).</summary>
    public void Answer(bool yes)
    {
        var q = _question;
        if (q is null) return;
        _question = null;
        PlayerFreeze.Release("question");
        if (yes) q.OnYes();
    }

    private void UpdateSellButton()
    {
        if (!sellButton.Exists()) return;
        bool show = !MainMenu.IsOpen && _question is null && holdingPreview?.Invoke() != true && HouseToSell() is not null;
        if (sellButton.ActiveSelf != show) sellButton.SetActive(show);
    }

    // ---- checklist and highlight ----

    private static Vector3? PlayerPosition()
    {
        var p = FindAny<FirstPersonController>();
        return p.Exists() ? p.Transform.Position : Platform.Rendering.Camera.Main?.Transform.Position;
    }

    /// <summary>The house the checklist is about: the one the player stands in, else the one they own.</summary>
    public static HouseSale? CurrentHouse()
    {
        var pos = PlayerPosition();
        if (pos is { } p && HouseSale.At(p) is { } inside) return inside;
        return HouseSale.All.FirstOrDefault(h => h.Owned);
    }

    /// <summary>The checklist text: per room, each job with done/total, the room the player is in first.</summary>
    public static string ChecklistText(HouseSale house, Vector3? player)
    {
        var sb = new StringBuilder();
        sb.Append(house.HouseName).Append(house.Owned ? "" : house.Sold ? " (sold)" : " (for sale)").Append('\n');
        var model = house.House;
        if (model is null) return sb.ToString();
        var here = player is { } p ? model.RoomAt(p) : null;
        foreach (var room in model.rooms.OrderBy(r => r == here ? 0 : 1))
        {
            int done = room.targets.Count(t => t.IsDone), total = room.targets.Count;
            int junkLeft = room.junk.Count(j => j.Exists() && !JunkPiece.IsRemoved(j.removedVariable));
            if (total == 0 && junkLeft == 0) continue;
            sb.Append(room == here ? "> " : "  ").Append(room.roomName).Append("  ").Append(done).Append('/').Append(total).Append('\n');
            foreach (var job in JobKinds.Jobs)
            {
                var (d, t) = room.Progress(job);
                if (t > 0) sb.Append("      ").Append(JobLabel(job)).Append("  ").Append(d).Append('/').Append(t).Append('\n');
            }
            if (junkLeft > 0) sb.Append("      old furniture to remove  ").Append(junkLeft).Append('\n');
        }
        return sb.ToString();
    }

    public static string JobLabel(string job) => job switch
    {
        "stains" => "stains",
        "dust" => "dust and cobwebs",
        "windows" => "windows",
        "trash" => "trash",
        "walls" => "walls to paint",
        "tiles" => "tile spots",
        _ => job,
    };

    /// <summary>Outlines every unfinished target of the room the player stands in (of the house between rooms).
    /// How many were outlined.</summary>
    public int HighlightRemaining()
    {
        var house = CurrentHouse();
        if (house?.House is not { } model) return 0;
        var here = PlayerPosition() is { } p ? model.RoomAt(p) : null;
        var left = (here?.targets ?? model.targets).Where(t => t.Exists() && !t.IsDone).ToList();
        if (left.Count == 0) { Notify(here is null ? "Nothing left to do here." : $"{here.roomName}: nothing left to do."); return 0; }
        Highlight.Show(left.Select(t => TargetBounds(t.SceneObject)));
        return left.Count;
    }

    private static Platform.Bounds TargetBounds(SceneObject o)
    {
        var cs = o.GetComponentsInChildren<Collider>(includeInactive: true);
        if (cs.Length > 0)
        {
            var b = cs[0].WorldBounds;
            foreach (var c in cs.Skip(1)) b.Encapsulate(c.WorldBounds);
            return b;
        }
        return new Platform.Bounds(o.Transform.Position, new Vector3(0.3f));
    }

    // ---- drawing ----

    private static float S => MathF.Max(0.5f, Gui.ScreenHeight / 720f);

    private static GuiStyle Text(float size, Color? color = null, TextAnchor align = TextAnchor.UpperLeft, Color? bg = null) =>
        new() { fontSize = size * S, textColor = color ?? Color.White, alignment = align, background = bg ?? Color.Clear, wordWrap = true };

    /// <summary>The line under the crosshair now.</summary>
    public string Prompt()
    {
        if (refusalReason?.Invoke() is { Length: > 0 } why) return why;
        if (HouseDoor.Aimed is { } door && (!door.locked || door.GetComponentInParent<HouseSale>() is not { ForSale: true }))
            return door.Prompt;
        if (_aimedHouse is { } h && !h.Owned)
            return h.ForSale ? $"For sale: {Progress.Format(h.Price)} - click to buy" : $"{h.HouseName}: sold";
        return toolBelt?.Current is { } tool ? ToolPrompt(tool.name) : "";
    }

    /// <summary>What holding a tool does, by the tool belt's names.</summary>
    public static string ToolPrompt(string tool) => tool switch
    {
        "Hands" => "E picks up and drops, Q and F turn",
        "Mop" => "Hold left mouse to mop",
        "Vacuum" => "Hold left mouse to vacuum",
        "Window" => "Hold left mouse to clean the window",
        "Trash" => "Click to bag the trash",
        "Paint" => "Hold left mouse to paint",
        "Tiles" => "Hold left mouse to lay tiles",
        "Furniture" => "B opens the catalogue, X or right mouse removes",
        _ => "",
    };

    private static string KeyLabel(Key k) => k is >= Key.Alpha0 and <= Key.Alpha9 ? ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture) : k == Key.None ? "" : k.ToString();

    private static SmartInputManager? PausedInput()
    {
        foreach (var i in FindAll<SmartInputManager>()) if (i.gameIsPaused) return i;
        return null;
    }

    /// <summary>Saves everything now and returns to the main menu over the street.</summary>
    public void SaveAndQuitToMenu()
    {
        Joistry.Core.Saving.JYSavingManager.Save();
        Progress.SaveNow();
        SavedSettings.Save();
        SettingsPanel.Close();
        if (PausedInput() is { } input) input.Pause();
        _checklistOpen = false;
        FindAny<MainMenu>()?.Open();
    }

    // The pause menu's own panel stays in the middle; the game adds its buttons at the lower right.
    private void PauseAdditions(float s, float w, float h)
    {
        if (PausedInput() is null) return;
        if (SettingsPanel.IsOpen) { SettingsPanel.Draw(); return; }
        float bw = 260 * s, bh = 42 * s;
        if (Gui.Button(new GuiRect(w - bw - 20 * s, h - 2 * (bh + 10 * s) - 10 * s, bw, bh), "Comfort and keys", ButtonStyle(false))) SettingsPanel.Open();
        if (Gui.Button(new GuiRect(w - bw - 20 * s, h - bh - 20 * s, bw, bh), "Save and quit to menu", ButtonStyle(true))) SaveAndQuitToMenu();
    }

    protected override void OnGui()
    {
        if (MainMenu.IsOpen) return;
        float s = S, w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        if (PausedInput() is not null) { PauseAdditions(s, w, h); return; }

        // Money, top left, with the last change beside it.
        var money = "$ " + Progress.Format(float.IsNaN(_shownMoney) ? Progress.Money : _shownMoney);
        // Below the health read-out of the player.
        Gui.Label(new GuiRect(12 * s, 50 * s, 230 * s, 40 * s), money, Text(28, new Color(0.55f, 1f, 0.55f), TextAnchor.MiddleLeft, new Color(0, 0, 0, 0.45f)));
        if (Time.UnscaledElapsed < _deltaUntil && _moneyDelta != 0)
        {
            var d = (_moneyDelta > 0 ? "+" : "-") + Progress.Format(MathF.Abs(_moneyDelta));
            Gui.Label(new GuiRect(250 * s, 50 * s, 160 * s, 40 * s), d, Text(24, _moneyDelta > 0 ? new Color(0.6f, 1f, 0.6f) : new Color(1f, 0.55f, 0.5f), TextAnchor.MiddleLeft));
        }

        // Tools along the bottom, the one in hand marked.
        if (toolBelt is not null && toolBelt.tools.Count > 0)
        {
            float bw = 104 * s, bh = 30 * s, gap = 6 * s;
            float total = toolBelt.tools.Count * (bw + gap) - gap;
            float x = (w - total) * 0.5f, y = h - bh - 12 * s;
            for (int i = 0; i < toolBelt.tools.Count; i++)
            {
                bool cur = i == toolBelt.current;
                Gui.Label(new GuiRect(x + i * (bw + gap), y, bw, bh), $"{KeyLabel(toolBelt.tools[i].key)} {toolBelt.tools[i].name}",
                    Text(15, cur ? Color.Black : Color.White, TextAnchor.MiddleCenter, cur ? new Color(1f, 0.85f, 0.3f, 0.95f) : new Color(0, 0, 0, 0.5f)));
            }
        }

        // The prompt under the crosshair.
        var prompt = PlayerFreeze.IsFrozen ? "" : Prompt();
        if (prompt.Length > 0)
        {
            bool refused = refusalReason?.Invoke() is { Length: > 0 };
            Gui.Label(new GuiRect(w * 0.5f - 300 * s, h * 0.5f + 26 * s, 600 * s, 30 * s), prompt,
                Text(18, refused ? new Color(1f, 0.5f, 0.45f) : Color.White, TextAnchor.MiddleCenter, new Color(0, 0, 0, 0.35f)));
        }

        // Notices, top right.
        float ny = 10 * s;
        foreach (var n in _notices)
        {
            Gui.Label(new GuiRect(w - 520 * s, ny, 508 * s, 44 * s), n.Text, Text(14, n.Error ? new Color(1f, 0.6f, 0.55f) : Color.White, TextAnchor.MiddleLeft, new Color(0, 0, 0, 0.55f)));
            ny += 48 * s;
        }

        if (_checklistOpen && CurrentHouse() is { } house)
        {
            var text = ChecklistText(house, PlayerPosition());
            int lines = text.Count(c => c == '\n') + 1;
            Gui.Label(new GuiRect(12 * s, 100 * s, 340 * s, lines * 19 * s + 16 * s), text, Text(15, Color.White, TextAnchor.UpperLeft, new Color(0, 0, 0, 0.6f)));
        }
        else if (!_checklistOpen)
        {
            Gui.Label(new GuiRect(12 * s, 94 * s, 300 * s, 20 * s), "Tab checklist   H highlight   B catalogue", Text(12, new Color(1, 1, 1, 0.7f)));
        }

        if (_question is { } q)
        {
            float qw = 620 * s, qh = 190 * s, qx = (w - qw) * 0.5f, qy = (h - qh) * 0.5f;
            Gui.Label(new GuiRect(qx, qy, qw, qh), "", Text(16, null, TextAnchor.UpperLeft, new Color(0.08f, 0.09f, 0.12f, 0.92f)));
            Gui.Label(new GuiRect(qx + 20 * s, qy + 14 * s, qw - 40 * s, 34 * s), q.Title, Text(24, new Color(1f, 0.85f, 0.3f)));
            Gui.Label(new GuiRect(qx + 20 * s, qy + 54 * s, qw - 40 * s, 70 * s), q.Body, Text(16));
            if (Gui.Button(new GuiRect(qx + qw - 300 * s, qy + qh - 54 * s, 130 * s, 38 * s), q.Yes, ButtonStyle(true))) Answer(true);
            if (Gui.Button(new GuiRect(qx + qw - 160 * s, qy + qh - 54 * s, 130 * s, 38 * s), "Cancel", ButtonStyle(false))) Answer(false);
        }
    }

    internal static GuiStyle ButtonStyle(bool main, float size = 18) => new()
    {
        fontSize = size * S,
        alignment = TextAnchor.MiddleCenter,
        textColor = main ? Color.Black : Color.White,
        background = main ? new Color(1f, 0.82f, 0.3f, 0.95f) : new Color(0.25f, 0.27f, 0.32f, 0.95f),
    };
}
