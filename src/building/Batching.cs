using System.Buffers;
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
            int i = IndexOfBatchable(materials, shapeVertexCount);
            return i >= 0 ? renderesData[i] : null;
        }

        /// <summary>The place of the first class that takes the shape (see <see cref="Batchable"/>), or -1.</summary>
        internal int IndexOfBatchable(Material[]? materials, int shapeVertexCount)
        {
            for (int i = 0; i < renderesData.Count; i++)
            {
                var c = renderesData[i];
                if (c.Containes(materials) && shapeVertexCount + c.totalVertexAmount < BatchUtility.VertexLimit) return i;
            }
            return -1;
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

        public static BatchData CompileInitialBatchData(MeshFilter[] filters, bool value) => Compile(filters, value);

        /// <summary>The same over the set's filters in its order, without an array of them.</summary>
        internal static BatchData CompileInitialBatchData(HashSet<MeshFilter> filters, bool value)
        {
            // A pooled copy: turning renderers off runs their handlers, which may change the set.
            int count = filters.Count;
            var list = ArrayPool<MeshFilter>.Shared.Rent(count);
            try
            {
                filters.CopyTo(list);
                return Compile(list.AsSpan(0, count), value);
            }
            finally { ArrayPool<MeshFilter>.Shared.Return(list, clearArray: true); }
        }

        // Each filter's class is found first, as filters are added one by one; the lists are then made at their
        // final sizes, so a group of a few hundred pieces does not grow them step by step.
        private static BatchData Compile(ReadOnlySpan<MeshFilter> filters, bool value)
        {
            var data = new BatchData();
            var classOf = ArrayPool<int>.Shared.Rent(filters.Length);
            var entries = ArrayPool<CombineInstance>.Shared.Rent(filters.Length);
            try
            {
                for (int k = 0; k < filters.Length; k++)
                {
                    var f = filters[k];
                    classOf[k] = -1;
                    if (!f.Exists()) continue;
                    entries[k] = MakeEntry(f);
                    var materials = HandleRenders(f, value);
                    int vertices = f.mesh?.VertexCount ?? 0;
                    int c = materials is null ? -1 : data.IndexOfBatchable(materials, vertices);
                    if (c < 0)
                    {
                        c = data.Count;
                        data.Add(new BatchClass(materials));
                    }
                    data[c].totalVertexAmount += vertices;
                    classOf[k] = c;
                }
                var counts = ArrayPool<int>.Shared.Rent(data.Count);
                Array.Clear(counts, 0, data.Count);
                for (int k = 0; k < filters.Length; k++)
                {
                    if (classOf[k] >= 0) counts[classOf[k]]++;
                }
                for (int c = 0; c < data.Count; c++)
                {
                    data[c].Filters.Capacity = counts[c];
                    data[c].combineInstances.Capacity = counts[c];
                }
                ArrayPool<int>.Shared.Return(counts);
                for (int k = 0; k < filters.Length; k++)
                {
                    if (classOf[k] < 0) continue;
                    var cls = data[classOf[k]];
                    cls.Filters.Add(filters[k]);
                    cls.combineInstances.Add(entries[k]);
                }
            }
            finally
            {
                ArrayPool<int>.Shared.Return(classOf);
                ArrayPool<CombineInstance>.Shared.Return(entries, clearArray: true);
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
