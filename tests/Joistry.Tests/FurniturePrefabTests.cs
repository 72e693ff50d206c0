/*
 * Loads each furniture piece from its content file and checks that it matches the template built
 * in code. Both are spawned at the same point and turned into text by Describe, so one string
 * comparison covers settings, sockets, snap points, conditions, renderers and colliders. A floor
 * tile and a lamp from the files are then placed in the same world to show that they also work
 * together.
 */
using System.Numerics;
using Joistry;
using Joistry.Conditions;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Tests;

/// <summary>The furniture prefab files of the game content describe the same pieces as the code templates.</summary>
public class FurniturePrefabTests
{
    /// <summary>
    /// Lines stay in the order the component searches return them, so a different child order also
    /// fails the comparison. Offsets are world positions minus the root's, without undoing
    /// rotation, so both roots must be turned alike.
    /// </summary>
    private static string Describe(SceneObject root)
    {
        var b = root.GetComponent<BaseBuilding>()!;
        var lines = new List<string> { $"{root.Name}: {b.buildingType} {b.placingRestrictionType} batch={b.batchBuilding} layer={root.Layer} prefab={b.prefabID}" };
        foreach (var s in root.GetComponentsInChildren<BaseSocket>(true))
        {
            var p = s.Transform.Position - root.Transform.Position;
            lines.Add($"socket {s.Name} {s.receiveType} {s.placingType} at {R(p)} yaw {MathF.Round(Rotation.ToEuler(s.Transform.Rotation).Y)} size {R(s.size)} layer {s.SceneObject.Layer}");
        }
        foreach (var sp in root.GetComponentsInChildren<BaseSnapPoint>(true))
            lines.Add($"snap {sp.Name} {sp.receiveType} at {R(sp.Transform.Position - root.Transform.Position)}");
        foreach (var c in root.GetComponentsInChildren<BaseCondition>(true))
            lines.Add($"condition {c.GetType().Name} at {R(c.Transform.Position - root.Transform.Position)} forward {R(c.Transform.Forward)}");
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            lines.Add($"renderer {r.Name} {r.SharedMaterials[0].Name} bounds {R(r.WorldBounds.Center - root.Transform.Position)} {R(r.WorldBounds.Size)}");
        // Size is multiplied by world scale, so a box of size 1 scaled by 2 reads the same as one
        // of size 2.
        foreach (var c in root.GetComponentsInChildren<BoxCollider>(true))
            lines.Add($"collider {c.Name} trigger={c.isTrigger} size {R(c.size * c.Transform.LossyScale)}");
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Three decimals hide float noise: 0.48000002 prints as 0.48.
    /// </summary>
    private static string R(Vector3 v) => $"({MathF.Round(v.X, 3)}, {MathF.Round(v.Y, 3)}, {MathF.Round(v.Z, 3)})";

    [Fact]
    public void PrefabFilesMatchTheCodeTemplatesAndPlaceTheSameWay()
    {
        using var w = new BuildWorld();
        // Must be in use before the first LoadTemplate call below.
        using var content = ContentFolder.Use(KindsAndLayersTests.ContentRoot());
        foreach (var code in w.Furniture.All)
        {
            var file = Resources.LoadTemplate("prefabs/furniture/" + code.Name.Replace(" ", ""));
            Assert.NotNull(file);
            // Compared as carried copies, so that both have woken the same way.
            var fromFile = w.Spawn(file!, new Vector3(50, 0, 0));
            var fromCode = w.Spawn(code, new Vector3(50, 0, 0));
            Assert.Equal(Describe(fromCode), Describe(fromFile));
            // A fixed value catches an error shared by file and code, which the comparison alone
            // would pass.
            if (code.Name == "Shelf") Assert.Contains("snap Board High Right End Props at (0.48, 1.2, 0)", Describe(fromFile));
            Component.DestroyNow(fromFile);
            Component.DestroyNow(fromCode);
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);

        // Pieces from the files work together: a lamp needs the floor under it.
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(Resources.LoadTemplate("prefabs/furniture/FloorTile")!, ground, Vector3.Zero);
        var lamp = w.Carry(Resources.LoadTemplate("prefabs/furniture/Lamp")!);
        // The floor stands at the origin, so at (6, 6) the lamp has only ground beneath it and is
        // refused.
        Assert.False(lamp.HandlePlacing(BuildWorld.Hits((ground.Transform, new Vector3(6, 0, 6)))));
        Assert.True(lamp.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(floor, "Floor Surface").Transform, new Vector3(0.4f, 0.11f, 0.4f)))));
        lamp.PlaceBuilding();
        Assert.Same(floor.buildingGroup, lamp.buildingGroup);
    }
}
