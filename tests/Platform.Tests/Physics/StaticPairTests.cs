using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

/// <summary>Static colliders touching one another (a floor of tiles, walls on a floor) keep no pairs in the
/// broadphase, which every step would walk; bodies among them still collide as before.</summary>
public class StaticPairTests
{
    private static int Pairs => PhysicsWorld.Current.Jitter.DynamicTree.HashSetInfo.Count;

    private static void Tiles(TestWorld w, int side)
    {
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++) w.Box(new Vector3(x, 0, z), name: $"Tile{x},{z}");
    }

    [Fact]
    public void A_floor_of_touching_tiles_keeps_no_pairs_and_still_carries_bodies()
    {
        using var w = new TestWorld();
        Tiles(w, 20);
        w.Tick(3, 0.02f);
        Assert.Equal(0, Pairs);

        var crate = w.Box(new Vector3(10.5f, 3, 10.5f), name: "Crate").Body();
        w.TickSeconds(2f, 0.02f);
        Assert.Equal(1f, crate.Position.Y, 1);
        Assert.InRange(Pairs, 1, 16); // the crate's own, not the tiles'
    }

    [Fact]
    public void A_kinematic_body_sunk_into_the_tiles_and_let_go_is_pushed_out_on_top()
    {
        using var w = new TestWorld();
        Tiles(w, 10);
        var block = w.Box(new Vector3(4.5f, 0.6f, 4.5f), name: "Block").Body();
        block.isKinematic = true;
        w.Tick(5, 0.02f);
        Assert.Equal(0.6f, block.Position.Y, 3);

        block.isKinematic = false;
        w.TickSeconds(3f, 0.02f);
        Assert.Equal(1f, block.Position.Y, 1);
    }
}
