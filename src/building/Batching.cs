using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Joistry
{
    /// <summary>One merge class: meshes sharing a material set, kept under the vertex limit.</summary>
    public sealed class BatchClass
    {
        public Material[]? Materials;
        public List<MeshFilter> Filters;
        public List<CombineInstance> combineInstances = [];
        public int totalVertexAmount;
        /// <summary>Filters taken out so far; a merged mesh made before a removal is combined again.</summary>
        internal int Removals;

        public BatchClass(Material[]? materials, List<MeshFilter> filters)
        {
            Materials = materials;
            Filters = filters;
        }

        public BatchClass(Material[]? materials) : this(materials, []) { }

        public void AddFilter(MeshFilter filter, CombineInstance entry)
        {
            Filters.Add(filter);
            totalVertexAmount += filter.mesh?.VertexCount ?? 0;
            combineInstances.Add(entry);
        }

        public void RemoveFilter(int index)
        {
            if (index < 0 || index >= Filters.Count) return;
            var f = Filters[index];
            totalVertexAmount -= f.Exists() ? f.mesh?.VertexCount ?? 0 : 0;
            Filters.RemoveAt(index);
            if (index < combineInstances.Count) combineInstances.RemoveAt(index);
            Removals++;
        }

        /// <summary>Same number of slots and the same material names, slot by slot.</summary>
        public bool Containes(Material[]? materials)
        {
            if (materials is null || Materials is null || materials.Length != Materials.Length) return false;
            for (int i = 0; i < materials.Length; i++)
            {
                if (materials[i]?.Name != Materials[i]?.Name) return false;
            }
            return true;
        }
    }

    /// <summary>The merge data of one group: its classes in creation order.</summary>
    public sealed class BatchData
    {
        public List<BatchClass> renderesData = [];

        public BatchClass this[int index] => renderesData[index];
        public int Count => renderesData.Count;

        public BatchClass? Batchable(Material[]? materials, int shapeVertexCount)
        {
            foreach (var c in renderesData)
            {
                if (c.Containes(materials) && shapeVertexCount + c.totalVertexAmount < BatchUtility.VertexLimit) return c;
            }
            return null;
        }

        public BatchClass Add(BatchClass value)
        {
            renderesData.Add(value);
            return renderesData[^1];
        }

        public void Remove(BatchClass value) => renderesData.Remove(value);
    }

    public static class BatchUtility
    {
        /// <summary>A class holds at most 63999 vertices (the sum must stay below this).</summary>
        public const int VertexLimit = 64000;

        public static bool isVertexOverLimit(int amount) => amount > VertexLimit - 1;

        public static BatchData CompileInitialBatchData(MeshFilter[] filters, bool value)
        {
            var data = new BatchData();
            foreach (var f in filters)
            {
                if (!f.Exists()) continue;
                var entry = MakeEntry(f);
                var materials = HandleRenders(f, value);
                var cls = materials is null ? null : data.Batchable(materials, f.mesh?.VertexCount ?? 0);
                cls ??= data.Add(new BatchClass(materials));
                cls.AddFilter(f, entry);
            }
            return data;
        }

        public static void UpdateBatchData(MeshFilter[] filters, bool Add, ref BatchData data)
        {
            if (Add)
            {
                foreach (var f in filters)
                {
                    if (!f.Exists()) continue;
                    var r = f.SceneObject.GetComponent<MeshRenderer>();
                    if (r is null) continue;
                    var materials = r.Materials;
                    var cls = data.Batchable(materials, f.mesh?.VertexCount ?? 0);
                    HandleRenders(f, true);
                    var entry = MakeEntry(f);
                    cls ??= data.Add(new BatchClass(materials));
                    cls.AddFilter(f, entry);
                }
                return;
            }
            foreach (var f in filters)
            {
                foreach (var cls in data.renderesData)
                {
                    int i = cls.Filters.IndexOf(f);
                    if (i >= 0) cls.RemoveFilter(i);
                }
            }
        }

        /// <summary>Switches the filter's renderer to not <paramref name="value"/> and hands out its own materials;
        /// none when the object has no renderer.</summary>
        public static Material[]? HandleRenders(MeshFilter filter, bool value)
        {
            var r = filter.SceneObject.GetComponent<MeshRenderer>();
            if (r is null) return null;
            r.Enabled = !value;
            return r.Materials;
        }

        /// <summary>The filter's mesh with its matrix relative to the position of its hierarchy's root.</summary>
        internal static CombineInstance MakeEntry(MeshFilter filter)
        {
            // Only the translation differs from the world matrix, so shift it rather than moving the object there and back.
            var t = filter.Transform;
            var m = t.LocalToWorld;
            m.Translation -= t.Root.Position;
            return new CombineInstance { mesh = filter.mesh, transform = m };
        }
    }

    public static class BatchExtensions
    {
        public static bool IsMeshFull(this Mesh mesh) => mesh.VertexCount > BatchUtility.VertexLimit - 1;
    }

    /// <summary>On each merged-mesh object; not a building that can be removed.</summary>
    public sealed class BaseBuildingBatcher : Component, IBuilding
    {
        public BaseBuildingGroup? group;

        public void DestroyBuilding() { }

        public BaseBuilding? GetBatchedBuilding(Vector3 point) => group?.ReturnBatchedBuilding(point);
    }
}
