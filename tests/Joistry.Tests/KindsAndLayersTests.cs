/*
 * Checks the small rules the building system rests on: flag matching, layer masks, settings and
 * their defaults, the grouping of settings for the panel, and measuring objects by their
 * renderers. The flag and precision tests are pure functions and need no world. The others that
 * touch layers or settings open a TestWorld first, since LayersData and JYSettings hold static
 * state, and the content folder they load from is chosen before the first read.
 */
using System.Numerics;
using Joistry;
using Platform;
using TestKit;

namespace Joistry.Tests;

public class KindsAndLayersTests
{
    /// <summary>
    /// One common bit is enough: Wall and Door against Door and Roof share Door, so they match
    /// although neither set contains the other. A value of zero has no bits and matches nothing.
    /// </summary>
    [Theory]
    [InlineData(BuildingType.Wall | BuildingType.Door, BuildingType.Door, true)]
    [InlineData(BuildingType.Wall, BuildingType.Door, false)]
    [InlineData(BuildingType.Wall | BuildingType.Door, BuildingType.Door | BuildingType.Roof, true)]
    [InlineData((BuildingType)0, BuildingType.Props, false)]
    public void KindsMatchOnOneSharedBit(BuildingType values, BuildingType value, bool expected)
    {
        Assert.Equal(expected, FlagsHelper.IsBitSet(values, value));
        // Naming the type argument must give the same answer as leaving the choice of overload to
        // the compiler.
        Assert.Equal(expected, FlagsHelper.IsBitSet<BuildingType>(values, value));
    }

    /// <summary>
    /// The two modes are independent bits: zero allows neither, and both together allow both.
    /// </summary>
    [Theory]
    [InlineData((PlacingRestrictionType)0, false, false)]
    [InlineData(PlacingRestrictionType.SocketBased, true, false)]
    [InlineData(PlacingRestrictionType.FreelyBased, false, true)]
    [InlineData(PlacingRestrictionType.SocketBased | PlacingRestrictionType.FreelyBased, true, true)]
    public void PlacingModes(PlacingRestrictionType r, bool socket, bool free)
    {
        Assert.Equal(socket, FlagsHelper.IsBitSet(r, PlacingRestrictionType.SocketBased));
        Assert.Equal(free, FlagsHelper.IsBitSet(r, PlacingRestrictionType.FreelyBased));
    }

    /// <summary>
    /// Layer 31 is the sign bit, so masking with it gives a negative number; the result has to be
    /// compared with zero for inequality, not for being greater. Layer 40 hits bit 8 because C#
    /// uses only the low five bits of an int's shift count.
    /// </summary>
    [Theory]
    [InlineData(31, unchecked((int)0x80000000), true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(9, 1 << 8, false)]
    [InlineData(40, 1 << 8, true)] // 40 mod 32
    public void InsideMask(int layer, int mask, bool expected) => Assert.Equal(expected, FlagsHelper.isInsideMask(layer, mask));

    [Fact]
    public void DefaultMasksHoldExactlyTheirLayer()
    {
        using var w = new TestWorld();
        Assert.Equal(1 << 9, LayersData.SocketMask);
        Assert.Equal(1 << 8, LayersData.BuildingMask);
        Assert.Equal(9, LayersData.DefaultSocketLayer);
        Assert.Equal("Building", LayersData.DefaultBuildingLayerString);
    }

    [Fact]
    public void MaskIsBuiltOnceAndAnUnknownNameSetsBit31()
    {
        using var w = new TestWorld();
        // The first name is layer 9, the second is not a layer. In C# 1 << -1 shifts by 31, so a
        // look-up that yields -1 for an unknown name ends up as bit 31 in the mask.
        var asset = new LayersData { _socketLayers = ["BuildingSocket", "No Such Layer"] };
        LayersData.Use(asset);
        int mask = LayersData.SocketMask;
        Assert.Equal((1 << 9) | unchecked((int)0x80000000), mask);
        // Emptied after the first read: the mask has been stored and stays as it was, while the
        // default layer is looked up in the list again on reading.
        asset._socketLayers.Clear();
        Assert.Equal(mask, LayersData.SocketMask);
        // The default index now points past the emptied list: reported, and no layer.
        Assert.Equal(-1, LayersData.DefaultSocketLayer);
        Assert.True(w.Log.Contains("defaultSocketLayer 0 is not an index", LogLevel.Error));
    }

    [Fact]
    public void SettingsAssetsLoadFromTheGameContent()
    {
        using var w = new TestWorld();
        // Redirects asset loading for this test, and must precede the first read of LayersData or
        // JYSettings. Being declared after the world, it is disposed before it.
        using var _ = Platform.Content.ContentFolder.Use(ContentRoot());
        Assert.Equal(["BuildingSocket"], LayersData.SocketLayers);
        Assert.Equal(["Building"], LayersData.BuildingLayers);
        // The loaded values equal the built-in defaults, so they alone cannot show that the asset
        // was found. A fallback would have logged a message naming LayersData.
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("LayersData"));
        Assert.Equal("JoistryData", JYSettings.instance.JYSavingFileName);
        Assert.Equal(JYAOIMethod.PerGroup, JYSettings.instance.JYAOICalculationMethod);
    }

    [Fact]
    public void MissingSettingsFallBackToDefaults()
    {
        using var w = new TestWorld();
        // Nothing was written to this folder, so neither settings asset can be found there.
        using var _ = Platform.Content.ContentFolder.Use(Path.Combine(w.DataDir, "empty"));
        var s = JYSettings.instance;
        Assert.True(s.JYSavingEnabled && s.JYThreadingEnabled && s.JYBatchingEnabled && s.JYSavingUniqueSceneSave);
        Assert.Equal(3, s.JYBatchingLODLevels);
        Assert.Equal(JYAOIMethod.PerGroup, s.JYAOICalculationMethod);
        Assert.Equal(SavingPathType.Persistent, s.JYSavingPathType);
        Assert.Equal("JoistryData", s.JYSavingFileName);
        // The layer settings fall back too, with one warning.
        Assert.Equal(1 << 9, LayersData.SocketMask);
        Assert.Equal(1, w.Log.Count("Data/LayersData"));
    }

    [Fact]
    public void SettingsPanelCategoriesFollowFieldOrder()
    {
        // The categories and the fields inside them keep the order in which the settings are
        // declared, so reordering those fields reorders the panel.
        var cats = JYSettingCategory.categories;
        Assert.Equal([JYSettingCategories.Saving, JYSettingCategories.Threading, JYSettingCategories.Batching, JYSettingCategories.AOI], cats.Select(c => c.type));
        Assert.Equal(["JYSavingEnabled", "JYSavingUniqueSceneSave", "JYSavingPathType", "JYSavingFileName"],
            JYSettingCategory.GetCategory(JYSettingCategories.Saving)!.fields.Select(f => f.Name));
        // A category without an entry gives null, not an empty category, so callers have to check.
        Assert.Null(JYSettingCategory.GetCategory(JYSettingCategories.Physics));
        Assert.True(JYSettingAttribute.CheckType(typeof(BaseBuildingGroup), typeof(Joistry.Core.AOI.BuildingGroupAOITarget)));
        Assert.False(JYSettingAttribute.CheckType(typeof(BaseBuildingGroup), typeof(Joistry.Core.AOI.BaseAOITarget)));
    }

    [Fact]
    public void RendererMeasures()
    {
        using var w = new TestWorld();
        // Without a renderer there is no size: the sum is zero and the edge points fall back to
        // the object's own position.
        var empty = w.Object("Empty", new Vector3(3, 4, 5));
        Assert.Equal(Vector3.Zero, empty.Transform.GetRenderersSum());
        Assert.Equal(new Vector3(3, 4, 5), empty.Transform.GetUp());
        Assert.Equal(new Vector3(3, 4, 5), empty.Transform.GetRight());

        // The edge points lie half a size from the centre along one axis: up is 7 + 0.5 = 7.5,
        // left is -40 - 1 = -41, and backwards is 12 - 1.5 = 10.5. Negative and unequal
        // coordinates expose a mixed-up axis or sign.
        var box = Parts.BoxObject("Box", new Vector3(2, 1, 3), new Vector3(-40, 7, 12));
        Assert.Equal(new Vector3(2, 1, 3), box.Transform.GetRenderersSum());
        Assert.Equal(new Vector3(-40, 7.5f, 12), box.Transform.GetUp());
        Assert.Equal(new Vector3(-41, 7, 12), box.Transform.GetLeft());
        Assert.Equal(new Vector3(-40, 7, 10.5f), box.Transform.GetBackwards());
        Assert.Equal(new Vector3(-40, 7, 12), box.Transform.GetRendererCenter());
        Assert.Equal(new Vector3(2, 1, 3), box.Transform.GetRendererSize());
    }

    /// <summary>
    /// The pair brackets the tolerance: 1.3 still counts as equal to 1, while 1.4 does not. This is
    /// a coarse comparison, unfit for telling close positions apart.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.4f, false)]
    public void PrecisionEquals(float apart, bool expected) =>
        Assert.Equal(expected, new Vector3(1, 2, 3).FloatPercisionEquals(new Vector3(1 + apart, 2, 3)));

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, so
    /// the result does not depend on the working directory or the build configuration.
    /// PrefabDBTests uses it too. If no parent holds the file, dir ends as null and the method
    /// throws.
    /// </summary>
    internal static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Refurb.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "game", "content");
    }
}
