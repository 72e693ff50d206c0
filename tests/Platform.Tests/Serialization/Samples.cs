/*
 * Builds sample graphs, converts them to and from the reference formatter's classes and checks
 * that two graphs agree. Crate, Save and Blueprint make the inputs; the ToReference and
 * FromReference overloads carry them across, so a graph written by one serializer can be compared
 * after a read by the other. Only the crate conversions and AssertSameGraph follow object
 * identity, since only the crate holds shared parts and a cycle. Save graphs are compared by
 * AssertSameSave, field by field, and blueprint graphs through the text from Describe.
 */
using Joistry.Conditions;
using Joistry.Core.Blueprints;
using Joistry.Core.Saving;
using Joistry.Sockets;
using Refurb.Samples;

namespace Platform.Tests.Serialization;

/// <summary>Sample graphs, their twins in the reference shapes, and a graph comparison that also checks sharing.</summary>
internal static class Samples
{
    /// <summary>
    /// Mixes characters of one to four UTF-8 bytes; the house takes four bytes and two chars, so a
    /// reader that confuses byte and char counts fails on it.
    /// </summary>
    public const string NonAscii = "Ångström – 東京 🏠 ß";

    /// <summary>
    /// The part "gemeinsam" is placed in Parts twice, in PartList, in First and in Again. All five
    /// must still be one object after a round trip.
    /// </summary>
    public static OurCrate Crate()
    {
        var shared = new OurPart { Id = 7, Label = "gemeinsam" };
        var a = new OurPart { Id = 1, Label = "first", Next = new OurPart { Id = 2, Label = null } };
        a.Next.Next = a; // a cycle
        // Index 1 to 2 gives a short run of two nulls and index 4 to 308 a run of 305, more than a
        // one-byte count can hold.
        var parts = new OurPart?[310];
        parts[0] = a;
        parts[3] = shared;
        parts[309] = shared; // a run of more than 255 nulls in between
        // Values sit where a wrong width or sign would show: US = 60000 does not fit a short, UI =
        // 4,000,000,000 does not fit an int, and L and UL lie at or next to the end of their
        // range. Tags holds "a" twice and a null between texts.
        return new OurCrate
        {
            Title = NonAscii, Note = "plain", Shade = OurShade.Deep, Kind = OurKind.Wall | OurKind.Furniture,
            Flag = true, B = 200, SB = -5, S = -1234, US = 60000, I = -123456, UI = 4_000_000_000, L = long.MinValue + 1,
            UL = ulong.MaxValue, F = 3.25f, D = Math.PI, C = 'é', M = 12345.6789m,
            When = new DateTime(2026, 12, 22, 21, 0, 0, DateTimeKind.Utc), Span = TimeSpan.FromMinutes(90.5),
            Counts = [1, -2, int.MaxValue], Weights = [0.5f, -1e-3f], Tags = ["a", null, "über", "a"],
            Parts = parts, Ids = [5, 6, 7], Names = ["x", null, "名前"], PartList = [shared, null, a],
            First = shared, Again = shared, None = null,
        };
    }

    /// <summary>
    /// The defaults give one group of each kind: an ordinary one, one with a null Guid and one with
    /// an empty list. Fewer than three groups drop the later cases.
    /// </summary>
    public static SaveRecord[] Save(int groups = 3, int buildingsPerGroup = 4)
    {
        var result = new SaveRecord[groups];
        // Runs on across the groups, so no two buildings share a UniqueId.
        int uid = 0;
        for (int g = 0; g < groups; g++)
        {
            var list = new List<BuildingRecord>();
            // With four buildings per group, group 1 and i = 2 give uid 6: PlacedOnUid 5, Health
            // 98, PrefabId 2. At i = 0 the uid is 4 and PlacedOnUid is -1, so a chain never
            // reaches into the group before.
            for (int i = 0; i < buildingsPerGroup; i++, uid++)
                list.Add(new BuildingRecord
                {
                    Pos = new Vec3 { X = uid, Y = 0.5f * i, Z = -uid },
                    Rot = new Quat { X = 0, Y = 0.7071068f, Z = 0, W = 0.7071068f },
                    Health = 100 - i, PrefabId = i % 5, UniqueId = uid, PlacedOnUid = i == 0 ? -1 : uid - 1,
                });
            // The third group's list is replaced by an empty one, yet its uids 8 to 11 are used
            // up, so a fourth group would start at 12.
            result[g] = new GroupRecord { Guid = g == 1 ? null : "", Buildings = g == 2 ? [] : list };
        }
        return result;
    }

    /// <summary>
    /// Covers each branch of the conversions below: a plain record, both derived ones and a null
    /// entry, then a field with an empty list and one whose name and list are null. The last two
    /// must stay distinct after a round trip.
    /// </summary>
    public static List<FieldRecord> Blueprint()
    {
        var tags = new List<string?> { "Player", "Décor", null };
        return
        [
            new FieldRecord
            {
                Name = "Table",
                Data =
                [
                    new PartRecord { Name = "base", Scale = new Vec3 { X = 1, Y = 2, Z = 3 } },
                    new SocketRecord { Name = "top", Position = new Vec3 { Y = 0.8f }, Rotation = new Quat { W = 1 },
                        Receive = OurKind.Furniture | OurKind.Floor, Placing = Placing.FreeOnSocket, Center = new Vec3(),
                        Size = new Vec3 { X = 1, Y = 0.1f, Z = 1 }, HoverTarget = true },
                    null,
                    new CollisionRecord { Name = "keep-out", AllowedTags = tags, Size = new Vec3 { X = 2 } },
                ],
            },
            new FieldRecord { Name = "Empty", Data = [] },
            new FieldRecord { Name = null, Data = null },
        ];
    }

    /// <summary>
    /// Null fields, null lists and null entries stay null; the exclamation marks only quiet the
    /// compiler. Each record is converted where it is met, so an object held twice would become
    /// two.
    /// </summary>
    public static List<BlueprintFieldData> ToReference(List<FieldRecord> fields)
    {
        static SerializeableVector3 V(Vec3? v) => v is null ? null! : new SerializeableVector3 { x = v.X, y = v.Y, z = v.Z };
        static SerializeableQuaternion Q(Quat? q) => q is null ? null! : new SerializeableQuaternion { x = q.X, y = q.Y, z = q.Z, w = q.W };
        static BlueprintData Record(PartRecord? r)
        {
            // Only the members of the derived class are set here. A new subclass of PartRecord
            // needs its own arm; without one it falls to the last and turns into a plain
            // BlueprintData, losing its extra members.
            BlueprintData d = r switch
            {
                null => null!,
                SocketRecord s => new SocketBuildingData { receiveType = (BuildingType)(int)s.Receive,
                    placingType = (Joistry.PlacingRestrictionType)(int)s.Placing, center = V(s.Center), size = V(s.Size), isHoverTarget = s.HoverTarget },
                CollisionRecord c => new CheckForCollision_BlueprintData { allowedTags = c.AllowedTags!, ceneter = V(c.Center), size = V(c.Size) },
                _ => new BlueprintData(),
            };
            // The four members of the base class are filled in once for whichever class the switch
            // chose; a null record skips this.
            if (d is not null) { d.name = r!.Name!; d.position = V(r.Position); d.rotation = Q(r.Rotation); d.scale = V(r.Scale); }
            return d!;
        }
        return fields.Select(f => new BlueprintFieldData { name = f.Name!, data = f.Data?.Select(Record).ToList()! }).ToList();
    }

    /// <summary>
    /// Reverse of the blueprint ToReference, with the same treatment of null; AllowedTags is copied
    /// to a new list here, whereas the other direction hands over the same list.
    /// </summary>
    public static List<FieldRecord> FromReference(List<BlueprintFieldData> fields)
    {
        static Vec3? V(SerializeableVector3? v) => v is null ? null : new Vec3 { X = v.x, Y = v.y, Z = v.z };
        static Quat? Q(SerializeableQuaternion? q) => q is null ? null : new Quat { X = q.x, Y = q.y, Z = q.z, W = q.w };
        static PartRecord? Record(BlueprintData? d)
        {
            PartRecord? r = d switch
            {
                null => null,
                SocketBuildingData s => new SocketRecord { Receive = (OurKind)(int)s.receiveType, Placing = (Placing)(int)s.placingType,
                    Center = V(s.center), Size = V(s.size), HoverTarget = s.isHoverTarget },
                CheckForCollision_BlueprintData c => new CollisionRecord { AllowedTags = c.allowedTags?.Cast<string?>().ToList(), Center = V(c.ceneter), Size = V(c.size) },
                _ => new PartRecord(),
            };
            if (r is not null) { r.Name = d!.name; r.Position = V(d.position); r.Rotation = Q(d.rotation); r.Scale = V(d.scale); }
            return r;
        }
        return fields.Select(f => new FieldRecord { Name = f.name, Data = f.data?.Select(Record).ToList() }).ToList();
    }

    /// <summary>Every value of a blueprint graph as text, so two graphs compare in one assertion.</summary>
    public static string Describe(List<FieldRecord> fields)
    {
        static string V(Vec3? v) => v is null ? "-" : $"({v.X},{v.Y},{v.Z})";
        static string Q(Quat? q) => q is null ? "-" : $"({q.X},{q.Y},{q.Z},{q.W})";
        // The class name comes first, so a record read as the wrong class changes the text. The
        // shared part opens the bracket and each arm closes it: the sample's first record gives
        // PartRecord[base|-|-|(1,2,3)].
        static string R(PartRecord? r) => r switch
        {
            null => "null",
            _ => $"{r.GetType().Name}[{r.Name}|{V(r.Position)}|{Q(r.Rotation)}|{V(r.Scale)}" + r switch
            {
                SocketRecord s => $"|{s.Receive}|{s.Placing}|{V(s.Center)}|{V(s.Size)}|{s.HoverTarget}]",
                CollisionRecord c => $"|{(c.AllowedTags is null ? "-" : string.Join(",", c.AllowedTags.Select(t => t ?? "null")))}|{V(c.Center)}|{V(c.Size)}]",
                _ => "]",
            },
        };
        // A null list prints as "-" and an empty one as nothing, which keeps "null: -" and "Empty:
        // " apart.
        return string.Join("\n", fields.Select(f => $"{f.Name ?? "null"}: {(f.Data is null ? "-" : string.Join("; ", f.Data.Select(R)))}"));
    }

    // ---- to and from the reference shapes, keeping identity ----

    public static Crate ToReference(OurCrate c)
    {
        // Maps each part already converted to its twin, compared by reference, so equal contents
        // do not merge two parts. It lives for one call, which all the part fields below share.
        var parts = new Dictionary<OurPart, Part>(ReferenceEqualityComparer.Instance);
        Part? P(OurPart? p)
        {
            if (p is null) return null;
            if (parts.TryGetValue(p, out var r)) return r;
            r = new Part { id = p.Id, label = p.Label! };
            // Has to be stored before Next is followed. In the sample, part 1 leads to part 2 and
            // back to part 1; the second visit finds the twin here, where a later store would
            // recurse without end.
            parts[p] = r;
            r.next = P(p.Next)!;
            return r;
        }
        // Arrays and lists of plain values are handed over, not copied, so Counts, Weights, Tags,
        // Ids and Names are the same objects in both crates; only the part collections are
        // rebuilt.
        return new Crate
        {
            title = c.Title!, note = c.Note!, shade = (Shade)(int)c.Shade, kind = (BuildingType)(int)c.Kind,
            flag = c.Flag, b = c.B, sb = c.SB, s = c.S, us = c.US, i = c.I, ui = c.UI, l = c.L, ul = c.UL, f = c.F, d = c.D,
            c = c.C, m = c.M, when = c.When, span = c.Span, counts = c.Counts!, weights = c.Weights!, tags = c.Tags!,
            parts = c.Parts?.Select(P).ToArray()!, ids = c.Ids!, names = c.Names!, partList = c.PartList?.Select(P).ToList()!,
            first = P(c.First)!, again = P(c.Again)!, none = P(c.None)!,
        };
    }

    public static OurCrate FromReference(Crate c)
    {
        var parts = new Dictionary<Part, OurPart>(ReferenceEqualityComparer.Instance);
        OurPart? P(Part? p)
        {
            if (p is null) return null;
            if (parts.TryGetValue(p, out var r)) return r;
            r = new OurPart { Id = p.id, Label = p.label };
            // Stored before the recursion for the same reason as in ToReference: a cycle must find
            // its twin already here.
            parts[p] = r;
            r.Next = P(p.next);
            return r;
        }
        return new OurCrate
        {
            Title = c.title, Note = c.note, Shade = (OurShade)(int)c.shade, Kind = (OurKind)(int)c.kind,
            Flag = c.flag, B = c.b, SB = c.sb, S = c.s, US = c.us, I = c.i, UI = c.ui, L = c.l, UL = c.ul, F = c.f, D = c.d,
            C = c.c, M = c.m, When = c.when, Span = c.span, Counts = c.counts, Weights = c.weights, Tags = c.tags,
            Parts = c.parts?.Select(P).ToArray(), Ids = c.ids, Names = c.names?.Cast<string?>().ToList(), PartList = c.partList?.Select(P).ToList(),
            First = P(c.first), Again = P(c.again), None = P(c.none),
        };
    }

    /// <summary>
    /// GroupRecord has to be matched before the general arm, which keeps only the Guid. Buildings
    /// may be null, but an entry in it may not, since its fields are read directly.
    /// </summary>
    public static BaseJYSaveData[] ToReference(SaveRecord[] save) => save.Select(s => s switch
    {
        GroupRecord g => new BuildingGroupSaveData
        {
            GUID = g.Guid!,
            buildingsData = g.Buildings?.Select(b => new BuildingSaveData
            {
                pos = b.Pos is { } p ? new SerializeableVector3 { x = p.X, y = p.Y, z = p.Z } : null!,
                rot = b.Rot is { } r ? new SerializeableQuaternion { x = r.X, y = r.Y, z = r.Z, w = r.W } : null!,
                health = b.Health, prefabID = b.PrefabId, uniqueID = b.UniqueId, placedOnUID = b.PlacedOnUid,
            }).ToList()!,
        },
        _ => new BaseJYSaveData { GUID = s.Guid! },
    }).ToArray();

    /// <summary>
    /// The result array is typed by the base class while its elements keep their own class, which
    /// AssertSameSave checks.
    /// </summary>
    public static SaveRecord[] FromReference(BaseJYSaveData[] save) => save.Select(s => s switch
    {
        BuildingGroupSaveData g => (SaveRecord)new GroupRecord
        {
            Guid = g.GUID,
            Buildings = g.buildingsData?.Select(b => new BuildingRecord
            {
                Pos = b.pos is { } p ? new Vec3 { X = p.x, Y = p.y, Z = p.z } : null,
                Rot = b.rot is { } r ? new Quat { X = r.x, Y = r.y, Z = r.z, W = r.w } : null,
                Health = b.health, PrefabId = b.prefabID, UniqueId = b.uniqueID, PlacedOnUid = b.placedOnUID,
            }).ToList(),
        },
        _ => new SaveRecord { Guid = s.GUID },
    }).ToArray();

    // ---- comparison ----

    public static void AssertSameGraph(OurCrate e, OurCrate a)
    {
        // The first argument is the expected graph and the second the actual one. Plain members
        // come first, so a wrong value is reported before any question of sharing.
        Assert.Equal(e.Title, a.Title); Assert.Equal(e.Note, a.Note); Assert.Equal(e.Shade, a.Shade); Assert.Equal(e.Kind, a.Kind);
        Assert.Equal(e.Flag, a.Flag); Assert.Equal(e.B, a.B); Assert.Equal(e.SB, a.SB); Assert.Equal(e.S, a.S);
        Assert.Equal(e.US, a.US); Assert.Equal(e.I, a.I); Assert.Equal(e.UI, a.UI); Assert.Equal(e.L, a.L);
        Assert.Equal(e.UL, a.UL); Assert.Equal(e.F, a.F); Assert.Equal(e.D, a.D); Assert.Equal(e.C, a.C);
        // DateTime equality looks at the ticks alone, so a lost Utc mark would pass without the
        // separate comparison of Kind.
        Assert.Equal(e.M, a.M); Assert.Equal(e.When, a.When); Assert.Equal(e.When.Kind, a.When.Kind); Assert.Equal(e.Span, a.Span);
        Assert.Equal(e.Counts, a.Counts); Assert.Equal(e.Weights, a.Weights); Assert.Equal(e.Tags, a.Tags);
        Assert.Equal(e.Ids, a.Ids); Assert.Equal(e.Names, a.Names);
        // Remembers which actual part stands for each expected one, across the array, the list and
        // the single fields.
        var pairs = new Dictionary<OurPart, OurPart>(ReferenceEqualityComparer.Instance);
        void Same(OurPart? x, OurPart? y)
        {
            if (x is null) { Assert.Null(y); return; }
            Assert.NotNull(y);
            // A part met before must lead to the same actual object. If a reader made a copy for
            // parts[309], its contents would match those of parts[3], but Assert.Same would fail.
            // Returning here also ends the walk round a cycle.
            if (pairs.TryGetValue(x, out var seen)) { Assert.Same(seen, y); return; }
            // Recorded before the recursion at the end, or the sample's cycle would never stop.
            pairs[x] = y;
            Assert.Equal(x.Id, y.Id);
            Assert.Equal(x.Label, y.Label);
            Same(x.Next, y.Next);
        }
        // Null against null passes and null against any length fails. After that the loop needs no
        // null check on the actual side, and runs zero times for null.
        Assert.Equal(e.Parts?.Length, a.Parts?.Length);
        for (int i = 0; i < (e.Parts?.Length ?? 0); i++) Same(e.Parts![i], a.Parts![i]);
        Assert.Equal(e.PartList?.Count, a.PartList?.Count);
        for (int i = 0; i < (e.PartList?.Count ?? 0); i++) Same(e.PartList![i], a.PartList![i]);
        Same(e.First, a.First); Same(e.Again, a.Again); Same(e.None, a.None);
    }

    public static void AssertSameSave(SaveRecord[] e, SaveRecord[] a)
    {
        Assert.Equal(e.Length, a.Length);
        for (int g = 0; g < e.Length; g++)
        {
            // A group read back as a plain SaveRecord would otherwise show up only as a missing
            // list.
            Assert.Equal(e[g].GetType(), a[g].GetType());
            Assert.Equal(e[g].Guid, a[g].Guid);
            // A plain SaveRecord gives null here; both counts are then null and the loop is
            // skipped.
            var eb = (e[g] as GroupRecord)?.Buildings;
            var ab = (a[g] as GroupRecord)?.Buildings;
            Assert.Equal(eb?.Count, ab?.Count);
            for (int i = 0; i < (eb?.Count ?? 0); i++)
            {
                var x = eb![i];
                var y = ab![i];
                // A missing Pos turns into three nulls, which equal only another missing Pos,
                // because the coordinates of a present one are never null. Rot works the same way.
                Assert.Equal((x.Pos?.X, x.Pos?.Y, x.Pos?.Z), (y.Pos?.X, y.Pos?.Y, y.Pos?.Z));
                Assert.Equal((x.Rot?.X, x.Rot?.Y, x.Rot?.Z, x.Rot?.W), (y.Rot?.X, y.Rot?.Y, y.Rot?.Z, y.Rot?.W));
                Assert.Equal((x.Health, x.PrefabId, x.UniqueId, x.PlacedOnUid), (y.Health, y.PrefabId, y.UniqueId, y.PlacedOnUid));
            }
        }
    }
}
