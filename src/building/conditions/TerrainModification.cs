/*
 * Changes the ground under a building when it is placed and undoes the change later. The condition
 * subscribes to its root building; a placing runs HandleTerrainModifications, which finds the
 * terrain with a downward ray, turns the building's size into a grid block, saves the old contents
 * and then writes the new ones through Apply. RestoreTerrainModifications writes one building's
 * blocks back, while RevertModifications writes whole-grid snapshots back once per run. The
 * snapshots and the terrain clones are static and shared between conditions, so they have to be
 * taken before the first write to a terrain.
 */
using System.Numerics;
using Joistry.Core.Blueprints;
using Joistry.Core.Manager;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Conditions
{
    public enum TerrainModificationType { ClearDetails = 0, FlattenHeight = 1 }

    /// <summary>A terrain's state before its first change, for the restore at quit.</summary>
    public sealed class RestoreData
    {
        public Dictionary<int, int[,]> details = [];
        public float[,]? heights;
        public float[,,]? maps;

        public bool hasHeights => heights is not null;
    }

    /// <summary>One changed block of a terrain and what it held before.</summary>
    public sealed class TerrainModificationData
    {
        /// <summary>
        /// The Height fields serve both kinds of record: they index the height grid when flattening
        /// and the detail grid when clearing details.
        /// </summary>
        public int xIndex_Height, yIndex_Height;
        public int xIndex_Alpha, yIndex_Alpha;
        public int xScale_Height, zScale_Height;
        public int xScale_Alpha, zScale_Alpha;
        public int[,]? details;
        public float[,]? heights;
        public float[,,]? maps;
        public float[,,]? originalMaps;
        public int layer;
        public Terrain? terrain;
    }

    /// <summary>
    /// Flattens the terrain's heights (optionally painting one ground texture) or clears its detail layers in a
    /// block under the building each time it is placed; puts the blocks back when the building is detached, and
    /// every touched terrain back to its first state at the first quit action. Never blocks placing. Blocks are
    /// clipped to the terrain's grids, so a building at the edge or larger than the terrain writes only inside.
    /// </summary>
    public class TerrainModificationCondition : BaseCondition
    {
        public const float RayLength = 100f;

        public TerrainModificationType modificationType = TerrainModificationType.ClearDetails;
        /// <summary>
        /// Multiplies half the building's world scale; the product divided by the terrain's size,
        /// rounded up, gives the block's cell count along X, before any extra for large detail
        /// grids.
        /// </summary>
        public int xScale = 15;
        public int zScale = 15;
        public Vector3 offset;
        public bool revertOnDestroy = true;
        public bool assignTextureOnFlattenArea;
        public int flattenAreaTextureIndex;
        public float flattenAreaTextureStrength = 1f;
        [NonSerialized] public List<TerrainModificationData> savedDetailData = [];
        [NonSerialized] public Terrain? terrain;
        [NonSerialized] public TerrainData? terrainData;
        public int detailIndex;
        public int xBase, zBase;
        public Vector3 HalfScale, terrainPoint, normalizedPos;

        public static readonly Dictionary<Terrain, TerrainData> globalDefaultData = new(ReferenceEqualityComparer.Instance);
        public static readonly Dictionary<Terrain, RestoreData> restoreData = new(ReferenceEqualityComparer.Instance);
        public static bool restored;

        [NonSerialized] private BaseBuilding? _listenedTo;

        /// <summary>
        /// The action given to StaticState empties the shared dictionaries and clears the flag
        /// together; with restored left true, RevertModifications would return at once in the next
        /// run.
        /// </summary>
        static TerrainModificationCondition() => StaticState.Register("Joistry.TerrainModificationCondition", static () =>
        {
            globalDefaultData.Clear();
            restoreData.Clear();
            restored = false;
        });

        public bool isDetails => modificationType == TerrainModificationType.ClearDetails;
        public bool isHeight => !isDetails;
        /// <summary>
        /// The offset is added in world axes, so it does not turn with the building. Without an
        /// existing root building the condition's own position is used.
        /// </summary>
        public Vector3 position => (rootBuilding is { } b && b.Exists() ? b.Transform.Position : Transform.Position) + offset;

        public override bool DisableOnPlace => false;

        public override bool CheckCondition() => true;

        protected override void OnCreate()
        {
            base.OnCreate();
            // The root building may be known already here or be assigned later through
            // RootBuildingAssigned. Listen copes with both: it returns while there is none and
            // ignores one it already follows.
            Listen();
            flattenAreaTextureStrength = Math.Clamp(flattenAreaTextureStrength, 0f, 1f);
        }

        protected internal override void RootBuildingAssigned() => Listen();

        private void Listen()
        {
            if (rootBuilding is null || ReferenceEquals(_listenedTo, rootBuilding)) return;
            // Dropping the former building first keeps one subscription at a time; otherwise
            // placing the old building would still change terrain for this condition.
            Unlisten();
            _listenedTo = rootBuilding;
            rootBuilding.OnPlacedEvent += HandleTerrainModifications;
            rootBuilding.OnDeattachEvent += RestoreTerrainModifications;
        }

        private void Unlisten()
        {
            if (_listenedTo is null) return;
            _listenedTo.OnPlacedEvent -= HandleTerrainModifications;
            _listenedTo.OnDeattachEvent -= RestoreTerrainModifications;
            _listenedTo = null;
        }

        protected override void OnDestroyed() => Unlisten();

        protected override void OnDebugDraw() => DebugShapes.Ray(position, -Vector3.UnitY * 2f, Color.Green);

        public void HandleTerrainModifications()
        {
            if (rootBuilding is null || !rootBuilding.Exists()) return;
            terrain = null;
            // Hits without a Terrain component, such as a floor in between, are passed over; the
            // first hit in the returned order that has one wins.
            foreach (var hit in PhysicsQuery.RaycastAll(new Ray(position, -Vector3.UnitY), RayLength))
            {
                terrain = hit.Transform is { } t && t.Exists() ? t.SceneObject.GetComponent<Terrain>() : null;
                if (terrain is not null) break;
            }
            if (terrain is null) return;
            terrainData = terrain.terrainData;
            if (terrainData is null || !terrainData.Exists()) return;
            // RestoreTerrainModifications reads the old heights from this clone, so it must exist
            // before Apply writes. A later placing keeps the first clone, whose heights predate
            // the flattening done here.
            if (!globalDefaultData.ContainsKey(terrain)) globalDefaultData[terrain] = terrainData.Clone();

            var data = terrainData;
            var size = data.Size;
            HalfScale = rootBuilding.Transform.LossyScale / 2f;
            // Extra cells are for detail grids above 1024, by integer division: a resolution of
            // 2048 gives 2048 / 600 = 3 more per axis. Flattening gets none.
            int extra = modificationType == TerrainModificationType.FlattenHeight || data.DetailResolution <= 1024 ? 0 : data.DetailResolution / 600;
            int xCount = CeilCount(HalfScale.X * xScale, size.X) + extra;
            int zCount = CeilCount(HalfScale.Z * zScale, size.Z) + extra;

            // The block starts at the building's low corner, not its centre: with a position of
            // 100 and a scale of 4 along X, HalfScale is 2 and the corner 98. Y is lowered the
            // same way, and its fraction of the terrain's height is what Apply writes when
            // flattening.
            terrainPoint = position - HalfScale;
            var r = terrainPoint - terrain.Transform.Position;
            normalizedPos = new Vector3(Fraction(r.X, size.X), Fraction(r.Y, size.Y), Fraction(r.Z, size.Z));

            int width = isHeight ? data.HeightResolution : data.DetailResolution;
            int height = width;
            // A fraction of 0.25 on a grid of 512 gives index 128. A fraction of 1 gives an index
            // equal to the resolution, one past the last cell, which Clip pulls back.
            xBase = (int)(normalizedPos.X * width);
            zBase = (int)(normalizedPos.Z * height);

            int heightRes = data.HeightResolution, alphaRes = data.AlphamapResolution;
            int xAlpha = 0, zAlpha = 0;
            if (assignTextureOnFlattenArea)
            {
                xAlpha = (int)(normalizedPos.X * alphaRes);
                zAlpha = (int)(normalizedPos.Z * alphaRes);
            }
            int alphaXCount = heightRes * xCount / alphaRes;
            int alphaZCount = heightRes * zCount / alphaRes;

            if (isHeight)
            {
                var heights = data.GetHeights(0, 0, heightRes, heightRes);
                var maps = assignTextureOnFlattenArea ? data.GetAlphamaps(0, 0, alphaRes, alphaRes) : null;
                AddModificationData(terrain, heights, maps);
                var (hx, hz, hw, hl) = Clip(xBase, zBase, xCount, zCount, heightRes);
                var record = new TerrainModificationData
                {
                    xIndex_Height = hx, yIndex_Height = hz, xScale_Height = hw, zScale_Height = hl,
                    heights = data.GetHeights(hx, hz, hw, hl),
                    terrain = terrain,
                };
                // Both origins and all four sizes are recorded; only a painting condition reads the texture block.
                var (ax, az, aw, al) = Clip(xAlpha, zAlpha, alphaXCount, alphaZCount, alphaRes);
                record.xIndex_Alpha = ax; record.yIndex_Alpha = az; record.xScale_Alpha = aw; record.zScale_Alpha = al;
                if (assignTextureOnFlattenArea)
                {
                    record.maps = data.GetAlphamaps(ax, az, aw, al);
                    record.originalMaps = (float[,,])record.maps.Clone();
                }
                savedDetailData.Add(record);
            }
            else
            {
                int res = data.DetailResolution;
                var (dx, dz, dw, dl) = Clip(xBase, zBase, xCount, zCount, res);
                for (detailIndex = 0; detailIndex < data.DetailLayers.Count; detailIndex++)
                {
                    AddModificationData(terrain, data.GetDetailLayer(0, 0, res, res, detailIndex), detailIndex);
                    savedDetailData.Add(new TerrainModificationData
                    {
                        xIndex_Height = dx, yIndex_Height = dz, xScale_Height = dw, zScale_Height = dl,
                        details = data.GetDetailLayer(dx, dz, dw, dl, detailIndex),
                        layer = detailIndex,
                        terrain = terrain,
                    });
                }
            }

            // Registered at each placing that gets this far; the restored flag lets one of the
            // calls do the work.
            JYCallbacksManager.instance.AddApplicationQuitAction(RevertModifications);

            // Writing comes last. Done earlier, the snapshots and the new records would be read
            // from ground that is already changed.
            foreach (var rec in savedDetailData) Apply(rec);
        }

        /// <summary>Writes one record's block: the flattened height (and painted texture), or cleared details.</summary>
        private void Apply(TerrainModificationData rec)
        {
            var data = DataOf(rec);
            if (data is null) return;
            if (isHeight && rec.heights is { } h)
            {
                // A copy is filled so that rec.heights keeps the old values. Dimension 0 of the
                // array runs along Z and dimension 1 along X.
                var block = (float[,])h.Clone();
                for (int z = 0; z < block.GetLength(0); z++)
                    for (int x = 0; x < block.GetLength(1); x++) block[z, x] = normalizedPos.Y;
                data.SetHeights(rec.xIndex_Height, rec.yIndex_Height, block);
                if (rec.maps is { } m && flattenAreaTextureIndex >= 0 && flattenAreaTextureIndex < m.GetLength(2))
                {
                    // The chosen layer takes the strength and the others drop to 0: with three
                    // layers, index 1 and strength 1, a cell becomes 0, 1, 0. An index outside the
                    // layers skips the painting but not the flattening.
                    var paint = (float[,,])m.Clone();
                    for (int z = 0; z < paint.GetLength(0); z++)
                        for (int x = 0; x < paint.GetLength(1); x++)
                            for (int l = 0; l < paint.GetLength(2); l++)
                                paint[z, x, l] = l == flattenAreaTextureIndex ? flattenAreaTextureStrength : 0f;
                    data.SetAlphamaps(rec.xIndex_Alpha, rec.yIndex_Alpha, paint);
                }
            }
            else if (isDetails && rec.details is { } d && rec.layer < data.DetailLayers.Count)
            {
                // A new int array holds zeros, so writing it empties the block. The layer check
                // above covers layers removed since the record was made.
                data.SetDetailLayer(rec.xIndex_Height, rec.yIndex_Height, rec.layer, new int[d.GetLength(0), d.GetLength(1)]);
            }
        }

        public void RestoreTerrainModifications()
        {
            if (terrain is null || !revertOnDestroy) return;
            foreach (var rec in savedDetailData)
            {
                var data = DataOf(rec);
                if (data is null) continue;
                if (isDetails)
                {
                    if (rec.details is { } d && rec.layer < data.DetailLayers.Count) data.SetDetailLayer(rec.xIndex_Height, rec.yIndex_Height, rec.layer, d);
                }
                else if (rec.terrain is { } t && globalDefaultData.TryGetValue(t, out var original))
                {
                    // Heights come from the clone, not from rec.heights, so a block flattened
                    // twice still returns to the ground before the first change.
                    data.SetHeights(rec.xIndex_Height, rec.yIndex_Height,
                        original.GetHeights(rec.xIndex_Height, rec.yIndex_Height, rec.xScale_Height, rec.zScale_Height));
                    if (rec.maps is not null && rec.originalMaps is { } om) data.SetAlphamaps(rec.xIndex_Alpha, rec.yIndex_Alpha, om);
                }
            }
        }

        /// <summary>The first quit action of the run puts every touched terrain back as it was before its first change.</summary>
        public static void RevertModifications()
        {
            if (restored) return;
            restored = true;
            foreach (var (t, r) in restoreData)
            {
                var data = t.Exists() ? t.terrainData : null;
                if (data is null || !data.Exists()) continue;
                // A snapshot goes back when its grid still has the terrain's current resolution;
                // after a resize it would no longer fit and is left out. The texture and detail
                // grids below are tested the same way.
                if (r.heights is { } h && h.GetLength(0) == data.HeightResolution) data.SetHeights(0, 0, h);
                if (r.maps is { } m && m.GetLength(0) == data.AlphamapResolution && m.GetLength(2) == data.AlphamapLayers) data.SetAlphamaps(0, 0, m);
                foreach (var (layer, grid) in r.details)
                {
                    if (layer < data.DetailLayers.Count && grid.GetLength(0) == data.DetailResolution) data.SetDetailLayer(0, 0, layer, grid);
                }
            }
        }

        public static void AddModificationData(Terrain terrain, float[,] heights, float[,,]? maps)
        {
            if (!restoreData.TryGetValue(terrain, out var r)) restoreData[terrain] = r = new RestoreData();
            // The first snapshot is kept, because one taken at a later placing would already
            // contain flattened blocks.
            if (r.heights is not null) return;
            r.heights = heights;
            r.maps = maps;
        }

        public static void AddModificationData(Terrain terrain, int[,] details, int layersIndex)
        {
            if (!restoreData.TryGetValue(terrain, out var r)) restoreData[terrain] = r = new RestoreData();
            r.details.TryAdd(layersIndex, details);
        }

        public override BlueprintData? Pack() => new TerrainModification_BlueprintData(this);

        // Each record is written back into its own terrain, also when the building has moved to another one since.
        private TerrainData? DataOf(TerrainModificationData rec) =>
            rec.terrain is { } t && t.Exists() && t.terrainData is { } d && d.Exists() ? d : null;

        /// <summary>
        /// Rounds up, so a small extent still covers a cell: 30 / 20 = 1.5 gives 2, and 2 / 500
        /// gives 1. A size of zero or less gives 0 instead of a division.
        /// </summary>
        private static int CeilCount(float extent, float size) => size > 0 ? (int)MathF.Ceiling(extent / size) : 0;

        /// <summary>
        /// Points outside the terrain land on its border: with size 500, 125 gives 0.25, -20 gives
        /// 0 and 600 gives 1.
        /// </summary>
        private static float Fraction(float v, float size) => size == 0 ? 0 : Math.Clamp(v / size, 0f, 1f);

        /// <summary>The block's origin kept on the grid (the last index at most) and its size cut to what fits.</summary>
        private static (int X, int Z, int W, int L) Clip(int x, int z, int w, int l, int res)
        {
            // The origin is settled first because the room left for the size depends on it. With
            // res 513, origin 510 and width 8, the width becomes 3; origin 513 becomes 512 with a
            // width of at most 1. res must be at least 1, as Math.Clamp throws when the maximum is
            // below the minimum.
            x = Math.Clamp(x, 0, res - 1);
            z = Math.Clamp(z, 0, res - 1);
            return (x, z, Math.Clamp(w, 0, res - x), Math.Clamp(l, 0, res - z));
        }
    }
}
