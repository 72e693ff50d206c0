/*
 * Covers the template database, which maps ids and building kinds to furniture templates. Most
 * tests fill a database by hand and check how ids are handed out, which entry wins a look-up and
 * what validation reports; the last one loads the game's own database and compares it with the
 * prefab files on disk. Entries are searched in the order they were added, so that order decides
 * the result when ids collide.
 */
using Joistry.Core.PrefabDatabase;
using Platform;
using Platform.Content;

namespace Joistry.Tests;

public class PrefabDBTests
{
    [Fact]
    public void IdsFillTheLowestGapAndLookupsTakeTheFirstMatch()
    {
        using var w = new BuildWorld();
        var db = new PrefabDB();
        // Asking for an id reserves nothing: it is worked out from the entries present, so an
        // empty database answers 1.
        Assert.Equal(1, db.ReturnUID());
        Assert.Null(db.GetGO(1));

        var t = w.Furniture;
        db.AddToDB(t.Chair, 1);
        db.AddToDB(t.Table, 2);
        db.AddToDB(t.Vase, 4);
        // Ids 1, 2 and 4 are taken, so the gap at 3 comes before 5.
        Assert.Equal(3, db.ReturnUID());
        Assert.Equal(3, db.AddToDB(t.Sofa));
        Assert.Equal(5, db.AddToDB(t.Sofa)); // already held: nothing added, a fresh id still handed out
        Assert.Equal(4, db.prefabs.Count);

        db.AddToDB(t.Lamp, 2); // a duplicate id: look-ups take the first
        Assert.Same(t.Table, db.GetGO(2));
        Assert.Equal([t.Table, t.Lamp], db.GetGOs(2));
        Assert.True(db.Contains(4));
        Assert.False(db.Contains(7));
        Assert.Same(db.prefabs[1], db.GetAsset(t.Table));

        // Only the table's entry goes, although the lamp shares its id, and the lamp becomes the
        // first match for 2.
        db.RemoveFromDB(t.Table);
        Assert.Same(t.Lamp, db.GetGO(2));
        db.RemoveFromDB(t.Chair);
        // The remaining ids are 4, 3 and 2, so 1 is the lowest free one again.
        Assert.Equal(1, db.ReturnUID()); // a removed template frees its id

        db.UpdateIdsStash(); // the entries follow the ids on the templates
        Assert.Equal([t.Vase.GetComponent<BaseBuilding>()!.prefabID, t.Sofa.GetComponent<BaseBuilding>()!.prefabID, t.Lamp.GetComponent<BaseBuilding>()!.prefabID],
            db.prefabs.Select(p => p.ID));
        db.ResetDB();
        Assert.Empty(db.prefabs);
    }

    /// <summary>
    /// Stricter than FlagsHelper.IsBitSet, where one shared bit is enough: here the whole flag
    /// value must be the same.
    /// </summary>
    [Fact]
    public void KindLookupsNeedEveryFlagEqual()
    {
        using var w = new BuildWorld();
        var wall = SceneObject.CreateTemplate("Plain Wall");
        wall.AddComponent<BaseBuilding>().buildingType = BuildingType.Wall;
        var door = SceneObject.CreateTemplate("Door Wall");
        door.AddComponent<BaseBuilding>().buildingType = BuildingType.Wall | BuildingType.Door;
        var db = new PrefabDB();
        db.AddToDB(wall);
        db.AddToDB(door);
        // The plain wall was added first and shares the Wall bit, so a looser match would return
        // it here. For the same reason Door alone finds nothing, as the door template carries Wall
        // too.
        Assert.Same(door, db.GetGO(BuildingType.Wall | BuildingType.Door));
        Assert.Same(wall, db.GetGO(BuildingType.Wall));
        Assert.Null(db.GetGO(BuildingType.Door));
    }

    [Fact]
    public void ValidationNamesDuplicateIdsMissingTemplatesAndMismatchedIds()
    {
        using var w = new BuildWorld();
        var db = w.Furniture.Database();
        // Validate returns the number of problems found, and the untouched database has none.
        Assert.Equal(0, db.Validate());
        db.AddToDB(w.Furniture.Ground, 4); // a second entry under the table's id
        // Entries are accepted without checks when added, even with no template; it is Validate
        // that reports them.
        db.AddToDB(null!, 12);
        // The building carries 30 but is listed under 31, so a look-up and the template itself
        // would disagree about the id.
        var moved = SceneObject.CreateTemplate("Moved");
        moved.AddComponent<BaseBuilding>().prefabID = 30;
        db.AddToDB(moved, 31);
        Assert.Equal(3, db.Validate());
        var lines = w.Log.Warnings.Select(e => e.Message).ToList();
        Assert.Contains("Template database: id 4 is used by 'Table' and 'Ground'; look-ups take 'Table'.", lines);
        Assert.Contains(lines, l => l.StartsWith("Template database: entry 10 (id 12) has no template"));
        Assert.Contains(lines, l => l.Contains("'Moved' is listed under id 31 but its building carries id 30"));
        // Validation only reports. The duplicate stays in the database, and look-ups keep
        // returning the earlier entry, as the warning says.
        Assert.Same(w.Furniture.Table, db.GetGO(4));
    }

    [Fact]
    public void TheGamesDatabaseNamesEveryFurniturePrefabUnderItsOwnId()
    {
        using var w = new BuildWorld();
        // Has to be in place before PrefabDB.instance is read, so that the game's own content is
        // loaded.
        using var content = ContentFolder.Use(KindsAndLayersTests.ContentRoot());
        var db = PrefabDB.instance;
        Assert.NotNull(db);
        var files = Directory.GetFiles(Path.Combine(KindsAndLayersTests.ContentRoot(), "prefabs", "furniture"), "*.json");
        // Equal counts reveal a prefab file that was added without a database entry, or an entry
        // left over after a file was deleted.
        Assert.Equal(files.Length, db!.prefabs.Count);
        foreach (var p in db.prefabs)
        {
            var b = p.go!.GetComponent<BaseBuilding>();
            Assert.NotNull(b);
            // An id that differs between entry and prefab would be written to saves by one name
            // and looked up by another.
            Assert.Equal(p.ID, b!.prefabID);
            // The code-built templates of the tests share the ids of the pieces they mirror.
            if (w.Furniture.All.SingleOrDefault(t => t.Name == p.go.Name) is { } twin)
                Assert.Equal(p.ID, twin.GetComponent<BaseBuilding>()!.prefabID);
        }
        // Checked last, so that messages logged while the database and its templates were being
        // read are included.
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(w.Log.Warnings, e => e.Message.StartsWith("Template database"));
    }
}
