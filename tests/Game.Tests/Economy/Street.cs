using System.Numerics;
using Gaitwork;
using Joistry;
using Joistry.Demo;
using Platform;
using Platform.Content;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>
/// The shipped street (BuyLevels) headless, past its main menu: FirstHouse, the shop, the placer and the HUD,
/// with helpers that act as the player does (walk in, pick from the catalogue, place, remove).
/// </summary>
public sealed class Street : IDisposable
{
    private readonly IDisposable _content;

    public Street(string? dataDir = null)
    {
        _content = GameContent.Use();
        World = new TestWorld(dataDir: dataDir);
        Refurb.BuildingLifecycle.Attach();
        Scenes.LoadNow("BuyLevels");
        World.Tick(3);
        MainMenu.Current?.Close();
        World.Tick();
    }

    public TestWorld World { get; }
    public HouseSale FirstHouse => HouseSale.Named("FirstHouse")!;
    public Shop Shop => Shop.Instance!;
    public ShopFront Front => Component.FindAny<ShopFront>()!;
    public BuildingPlacer Placer => Component.FindAny<BuildingPlacer>(includeInactive: true)!;
    public GameHud Hud => Component.FindAny<GameHud>()!;
    public ToolBelt Belt => Component.FindAny<ToolBelt>()!;
    public FirstPersonController Player => Component.FindAny<FirstPersonController>()!;

    /// <summary>A point on the floor in the middle of a room of the house.</summary>
    public static Vector3 RoomMiddle(HouseSale house, int room, float dx = 0, float dz = 0)
    {
        var r = house.House!.rooms[room];
        var local = new Vector3(r.rect.X + r.rect.Z / 2 + dx, r.floorHeight, r.rect.Y + r.rect.W / 2 + dz);
        return house.Transform.TransformPoint(local);
    }

    public void PutPlayerAt(Vector3 p)
    {
        Player.Transform.Position = p + new Vector3(0, 0.1f, 0);
        World.Tick();
    }

    /// <summary>Finishes a job the way its machine does when the tool has done its work.</summary>
    public static void Finish(JobTarget t)
    {
        var kit = t.GetComponent<RenovationTarget>()!;
        kit.MarkFinished();
        kit.SwitchCollidersOff();
    }

    public (int Slot, int Id) Find(string piece)
    {
        for (int s = 0; s < Placer.buildings.Length; s++)
            for (int i = 0; i < Placer.buildings[s].buildings.Length; i++)
                if (Placer.buildings[s].buildings[i].Name == piece) return (s, i);
        throw new ArgumentException($"no {piece} in the catalogue");
    }

    /// <summary>Picks the piece in the catalogue with the furniture tool and places it where it is held: the
    /// placer's own placement (its events pay for it). The placed piece, or none when the pick was refused.</summary>
    public BaseBuilding? BuyAndPlace(string piece, Vector3 at)
    {
        var (slot, id) = Find(piece);
        if (!Front.Pick(slot, id)) return null;
        World.Tick();
        var held = Placer.currentBuilding!;
        held.Transform.Position = at;
        Placer.PlaceBuilding();
        World.Tick();
        return held;
    }

    /// <summary>Removes a piece as the placer's destroy input does, with the shop's booking.</summary>
    public void Remove(BaseBuilding piece)
    {
        Placer.HitObject = piece.SceneObject;
        Placer.HitString = piece.SceneObject.Tag;
        Placer.DestroyBuilding(piece, default);
        Placer.RemoveProfit();
        World.Tick();
    }

    public void Dispose()
    {
        World.Dispose();
        _content.Dispose();
    }
}
