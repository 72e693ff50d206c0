/*
 * Plays one full renovation by simulated input and returns the recorded script with what was
 * achieved. Play drives an Autopilot through menu, purchase, front door, jobs, furniture, junk and
 * sale, reading the live scene to decide where to walk and aim. A step that misses its goal leaves
 * a note and, where it can, the run goes on, so callers must check the Result. The world must have
 * the street scene loaded before Play is called. The test at the end does this and uses the notes
 * as its failure message.
 */
using System.Numerics;
using Joistry;
using Joistry.Demo;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.Physics;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>
/// The play-through of the street that the window test replays: from the main menu, buy FirstHouse, walk in, do
/// one job of every kind, buy and place two pieces of furniture, remove one piece of junk, sell. Played headless
/// by the <see cref="Autopilot"/>, which writes the input script.
/// </summary>
public static class PlayThrough
{
    /// <summary>
    /// JobsDone holds "Kind:Name" entries, one for each finished job. Notes tells which steps
    /// missed their goal, and is the first place to look when a flag is false.
    /// </summary>
    public sealed record Result(string Script, string? ReadOut, float MoneyBeforeSale, float MoneyAfterSale, IReadOnlyList<string> Notes,
        IReadOnlyList<string> JobsDone, int PiecesPlaced, bool Bought, bool JunkRemoved, bool Sold);

    /// <summary>
    /// One row for each job to do: the kinds that count for it, the key that selects the tool, and
    /// how far from the target's centre to stand, measured along the floor. Play finishes at most
    /// one target per row.
    /// </summary>
    private static readonly (JobKind[] Kinds, Key Tool, float Stand)[] JobPlan =
    [
        ([JobKind.Stain], Key.Alpha2, 1.6f),
        ([JobKind.Dust, JobKind.Cobweb], Key.Alpha3, 0.8f),
        ([JobKind.Grime], Key.Alpha4, 0.9f),
        ([JobKind.Trash], Key.Alpha5, 1.4f),
        ([JobKind.Paint], Key.Alpha6, 1.1f),
        ([JobKind.Tile], Key.Alpha7, 0.7f),
    ];

    /// <summary>Plays in a fresh street in <paramref name="dataDir"/> (the scene is loaded and nothing else has run).</summary>
    /// <param name="tour">Stop once the catalogue has been shown, with the checklist shown mid-renovation: the
    /// shipped tour.</param>
    public static Result Play(TestWorld world, bool tour = false)
    {
        var a = new Autopilot(world);
        var jobs = new List<string>();
        a.Step(30);
        a.Screenshot("01-menu.png");
        a.Step();
        // Clicks are fixed screen points, so moving a button in the menu or the questions means
        // changing the numbers here.
        a.ClickAt(640, 193);   // "New game" (or "Continue") on the main menu
        a.Step(30);
        a.Screenshot("02-street.png");
        a.Step();

        var house = HouseSale.Named("FirstHouse")!;
        var model = house.House!;
        var hud = Component.FindAny<GameHud>()!;
        a.AimAt(model.sign!.Transform.Position + new Vector3(0, 1.5f, 0));
        // The button is down for one step, then three more steps give the question time to open.
        a.Hold(Key.Mouse0); a.Step(); a.Release(Key.Mouse0); a.Step(3);
        // Only gathers what the aim ray hit for the note; the run still clicks and carries on.
        if (!hud.QuestionOpen)
        {
            var cam = Platform.Rendering.Camera.Main!;
            PhysicsQuery.Raycast(cam.Transform.Position, cam.Transform.Forward, out var hit, 20f);
            a.Note($"no buy question: aimed={hud.AimedHouse?.Name} hit={hit.Collider?.SceneObject.Name} at {hit.Distance} cam={cam.Transform.Position} fwd={cam.Transform.Forward} frozen={PlayerFreeze.IsFrozen} menu={MainMenu.IsOpen}");
        }
        a.ClickAt(715, 420);   // "Buy"
        a.Step(10);
        if (!house.Owned) a.Note("not bought");
        a.Screenshot("03-bought.png");
        a.Step();

        // In through the gate and the front door.
        var door = model.doors[0];
        var doorAt = DoorCentre(door);
        var gate = model.Transform.TransformPoint(model.gate);
        // Unit vector along the ground from door to gate. Adding it to the door's centre leads
        // outside, subtracting it leads into the house.
        var outward = Vector3.Normalize(new Vector3(gate.X - doorAt.X, 0, gate.Z - doorAt.Z));
        a.WalkTo(gate, 0.6f);
        a.WalkTo(doorAt + outward * 1.5f, 0.35f);
        a.AimAt(doorAt);
        a.Tap(Key.E);
        a.Step(45);
        if (!door.isOpen) a.Note("door did not open");
        a.WalkTo(doorAt - outward * 1.2f, 0.4f);
        // Null when the player did not get in; the room order below then treats all rooms alike.
        var entry = model.RoomAt(Autopilot.PlayerAt);
        if (entry is null) a.Note("not inside after the door");
        // Clear of the open door leaf before going anywhere along the front wall.
        else
        {
            a.WalkTo(doorAt - outward * 2.2f, 0.4f);
            // Shut it again: the open leaf stands across the room's front corner.
            a.AimAt(DoorCentre(door));
            a.Tap(Key.E);
            a.Step(45);
            if (door.isOpen) a.Note("door did not close");
            a.WalkTo(RoomMiddle(model, entry), 0.6f);
        }

        foreach (var (kinds, tool, stand) in JobPlan)
        {
            bool done = false;
            // Unfinished targets of the row's kinds, those in the entry room first and then the
            // nearest, five at most. ToList fixes the order now, so walking between attempts does
            // not reshuffle it.
            var candidates = model.targets.Where(t => kinds.Contains(t.kind) && !t.IsDone)
                .OrderBy(t => RoomOrder(model, t, entry)).ThenBy(t => Vector3.Distance(Centre(t.SceneObject), Autopilot.PlayerAt)).Take(5).ToList();
            foreach (var t in candidates)
            {
                var room = model.rooms.FirstOrDefault(r => r.roomName == t.room);
                // Goes to the middle of the target's room first, so the approach to the target
                // starts inside that room.
                if (room is not null && model.RoomAt(Autopilot.PlayerAt) != room) a.WalkTo(RoomMiddle(model, room), 0.6f);
                var c = Centre(t.SceneObject);
                var at = Autopilot.PlayerAt;
                var away = new Vector3(at.X - c.X, 0, at.Z - c.Z);
                // Stands on the player's side of the target. With the centre at (2, 1, 0) and the
                // player at (5, 0, 4), away is (3, 0, 4), its unit vector (0.6, 0, 0.8), and a
                // stand of 1.6 gives x 2.96, z 1.28. The length check avoids normalizing a zero
                // vector, which would give NaN.
                var standAt = away.LengthSquared() > 1e-4f ? c + Vector3.Normalize(away) * stand : c;
                // Keeps the player's own height, since the target's centre may be up on a wall.
                a.WalkTo(new Vector3(standAt.X, at.Y, standAt.Z), 0.3f);
                a.Tap(tool);
                a.AimAt(c, 1f);
                // The first success ends the row; a failure records the details below and tries
                // the next candidate.
                if (a.HoldUse(c, () => t.IsDone)) { jobs.Add($"{t.kind}:{t.Name}"); done = true; break; }
                var cam = Platform.Rendering.Camera.Main!;
                // Takes all layers and triggers too, so the note shows whatever stood between the
                // camera and the target.
                var all = PhysicsQuery.RaycastAll(cam.Transform.Position, cam.Transform.Forward, 4f, ~0, TriggerInteraction.Collide);
                var m = t.GetComponent<Platform.StateMachines.StateMachine>();
                a.Note($"{t.kind} {t.Name} not finished: scale={Time.Scale} frozen={PlayerFreeze.IsFrozen} progress={m?.GetNumber("progress")} tool={Component.FindAny<ToolBelt>(includeInactive: true)?.CurrentName} machine={m?.Enabled}/{m?.CurrentState} dist={Vector3.Distance(cam.Transform.Position, c):0.00} hits={string.Join(",", all.OrderBy(h => h.Distance).Select(h => $"{h.Collider.SceneObject.Name}@{h.Distance:0.00}/L{h.Collider.SceneObject.Layer}"))}");
            }
            if (!done) a.Note($"no {kinds[0]} job done");
            if (jobs.Count == 2)
            {
                a.Screenshot("04-mid-renovation.png");
                a.Step();
                if (tour) { a.Tap(Key.Tab); a.Step(5); a.Screenshot("05-checklist.png"); a.Step(); a.Tap(Key.Tab); }
            }
            // The tour needs only three jobs, which leaves the house mid-renovation.
            if (tour && jobs.Count == 3) break;
        }
        if (!tour) { a.Screenshot("05-jobs-done.png"); a.Step(); }

        // Two pieces from the catalogue.
        var placer = Component.FindAny<BuildingPlacer>(includeInactive: true)!;
        // Falls back to the first room when the player stands in none.
        var here = model.RoomAt(Autopilot.PlayerAt) ?? model.rooms[0];
        a.WalkTo(RoomMiddle(model, here), 0.5f);
        a.Tap(Key.Alpha8);
        int placed = 0;
        if (tour)
        {
            a.Tap(Key.B);
            a.Step(5);
            a.Screenshot("06-catalogue.png");
            a.Step(30);
            a.Tap(Key.B);
            a.Step(10);
            a.Quit();
            // The tour sells nothing, so the money before the sale is given as 0 and the last two
            // flags are false.
            return new Result(a.Script, GameReadout.Line(), 0, Progress.Money, a.Notes, jobs, 0, house.Owned, false, false);
        }
        // First the category the catalogue opens with, then the tab with index 1.
        if (PlacePiece(a, placer, tab: null, model, here)) placed++;
        if (PlacePiece(a, placer, tab: 1, model, here)) placed++;
        a.Screenshot("07-furnished.png");
        a.Step();

        // One piece of junk out.
        bool junkRemoved = false;
        var junk = house.JunkLeft().OrderBy(j => Vector3.Distance(j.Transform.Position, Autopilot.PlayerAt)).FirstOrDefault();
        if (junk is null) a.Note("no junk");
        else
        {
            var jc = Centre(junk.SceneObject);
            var at = Autopilot.PlayerAt;
            var away = Vector3.Normalize(new Vector3(at.X - jc.X, 0, at.Z - jc.Z));
            a.WalkTo(jc + away * 1.8f, 0.4f);
            a.AimAt(jc);
            a.Step(2);
            // Checks that the aim picked out junk, because X acts on the piece the placer is
            // inspecting.
            if (placer.currentlyInspectedBuilding?.GetComponent<JunkPiece>() is null) a.Note("junk not inspected");
            a.Tap(Key.X);
            a.Step(5);
            junkRemoved = JunkPiece.IsRemoved(junk.removedVariable);
            if (!junkRemoved) a.Note("junk not removed");
        }

        // Read after the junk is gone, so its scrap money does not count as part of the sale.
        float before = Progress.Money;
        a.Tap(Key.Return);
        a.Step(3);
        if (!hud.QuestionOpen) a.Note("no sell question");
        a.Screenshot("08-sell-question.png");
        a.Step();
        a.ClickAt(715, 420);   // "Sell"
        a.Step(20);
        if (!house.Sold) a.Note("not sold");
        a.Screenshot("09-sold.png");
        a.Step(30);
        var readOut = GameReadout.Line();
        // Comes before a.Script is read, so that the returned script includes the quit.
        a.Quit();
        // A sale clears Owned, so Sold must also count as proof that the house was bought.
        return new Result(a.Script, readOut, before, Progress.Money, a.Notes, jobs, placed, house.Owned || house.Sold, junkRemoved, house.Sold);
    }

    /// <summary>
    /// Picks the first card of a category and tries up to six floor points. Returns true only when
    /// money has gone down, which shows that the piece was both placed and paid for.
    /// </summary>
    private static bool PlacePiece(Autopilot a, BuildingPlacer placer, int? tab, House model, HouseRoom room)
    {
        a.Tap(Key.B);
        a.Step(3);
        // Tabs are 120 apart: tab 1 is clicked at x = 140 + 24 + 120 + 57 = 341, y = 139.
        if (tab is { } t) a.ClickAt(140 + 24 + t * 120 + 57, 60 + 62 + 17);
        if (tab is null) { a.Screenshot("06-catalogue.png"); a.Step(); }
        a.ClickAt(164 + 88, 170 + 105);   // the first card of the category
        a.Step(3);
        if (!placer.currentBuilding.Exists()) { a.Note("nothing in hand after the pick"); return false; }
        float money = Progress.Money;
        for (int n = 0; n < 6; n++)
        {
            a.AimAt(FreeFloor(model, room, n), 2f, 90);
            // Gives the placer up to 20 steps to drop its refusal at the new aim before this point
            // is given up.
            for (int i = 0; i < 20 && placer.refusalReason.Length > 0; i++) a.Step();
            if (placer.refusalReason.Length > 0) { a.Note($"refused: {placer.refusalReason}"); continue; }
            a.Hold(Key.Mouse0); a.Step(); a.Release(Key.Mouse0); a.Step(5);
            if (Progress.Money < money) return true;
        }
        a.Note("piece not placed");
        return false;
    }

    private static int RoomOrder(House model, JobTarget t, HouseRoom? entry) => entry is not null && t.room == entry.roomName ? 0 : 1;

    /// <summary>
    /// Middle of the box around all the object's colliders, children included; without colliders,
    /// the object's own position.
    /// </summary>
    public static Vector3 Centre(SceneObject o)
    {
        var cs = o.GetComponentsInChildren<Collider>(includeInactive: true);
        if (cs.Length == 0) return o.Transform.Position;
        var b = cs[0].WorldBounds;
        foreach (var c in cs.Skip(1)) b.Encapsulate(c.WorldBounds);
        return b.Center;
    }

    /// <summary>
    /// Takes the first collider's present bounds, so Play asks again once the door has opened and
    /// aims at the leaf where it now stands.
    /// </summary>
    private static Vector3 DoorCentre(HouseDoor door)
    {
        var cs = door.GetComponentsInChildren<Collider>(includeInactive: true);
        return cs.Length > 0 ? cs[0].WorldBounds.Center : door.Transform.Position;
    }

    /// <summary>
    /// The rect holds a corner in X and Y and the size in Z and W, laid on the model's local x and
    /// z. A rect of (2, 1, 4, 8) has its middle at local x 4, z 5.
    /// </summary>
    public static Vector3 RoomMiddle(House model, HouseRoom r) =>
        model.Transform.TransformPoint(new Vector3(r.rect.X + r.rect.Z / 2, r.floorHeight, r.rect.Y + r.rect.W / 2));

    /// <summary>A floor point of the room away from its walls, junk and other pieces.</summary>
    private static Vector3 FreeFloor(House model, HouseRoom r, int n)
    {
        var blockers = Component.FindAll<BaseBuilding>().Where(b => b.isPlaced).Select(b => b.Transform.Position).ToList();
        Vector3 best = RoomMiddle(model, r);
        float bestScore = float.MinValue;
        // Tries a 5 × 5 grid over the middle half of the room, which keeps a quarter of its width
        // and depth free at each wall.
        for (float u = 0.25f; u <= 0.75f; u += 0.125f)
            for (float v = 0.25f; v <= 0.75f; v += 0.125f)
            {
                var p = model.Transform.TransformPoint(new Vector3(r.rect.X + r.rect.Z * u, r.floorHeight, r.rect.Y + r.rect.W * v));
                float near = blockers.Count == 0 ? 10 : blockers.Min(b => Vector3.Distance(b, p));
                float toPlayer = Vector3.Distance(p, Autopilot.PlayerAt);
                // Rewards distance from the nearest placed piece, and takes off 0.8 for each metre
                // the point is nearer or farther than 2.4 from the player. The last term favours
                // another grid point for each n, so that a retry does not repeat the refused one:
                // n = 3 prefers u 0.625, v 0.375, and each grid step away costs 0.075.
                float score = near - MathF.Abs(toPlayer - 2.4f) * 0.8f - (MathF.Abs(u - 0.25f - 0.125f * (n % 5)) + MathF.Abs(v - 0.25f - 0.125f * (n / 2 % 5))) * 0.6f;
                if (score > bestScore) { bestScore = score; best = p; }
            }
        return best;
    }
}

/// <summary>
/// Runs the whole play-through on the real street and accepts it only if every stage succeeded.
/// </summary>
public sealed class PlayThroughTests
{
    [Fact]
    public void The_autopilot_buys_works_furnishes_removes_junk_and_sells_by_input_alone()
    {
        using var content = GameContent.Use();
        using var world = new TestWorld();
        // Attached before the scene loads, and both are done before Play takes its first step.
        Refurb.BuildingLifecycle.Attach();
        Scenes.LoadNow("BuyLevels");
        var r = PlayThrough.Play(world);
        var why = string.Join("\n", r.Notes) + "\njobs: " + string.Join(", ", r.JobsDone) + "\n" + r.ReadOut;
        Assert.True(r.Bought, why);
        // Six is one job for each row of JobPlan; a new row needs a new number here.
        Assert.True(r.JobsDone.Count == 6, why);
        Assert.True(r.PiecesPlaced == 2, why);
        Assert.True(r.JunkRemoved, why);
        Assert.True(r.Sold, why);
        Assert.True(r.MoneyAfterSale > r.MoneyBeforeSale);
        Assert.Contains("sold=FirstHouse", r.ReadOut);
    }
}

