/*
 * Builds one object graph, serializes it with both NrbfSerializer and BinaryFormatter, and times
 * each at writing and reading it. Setup must run first: it turns BinaryFormatter on, fills the
 * shared graph and the two byte arrays, and throws if the cross-read check fails. The Write pair
 * reuses one memory stream, while each Read method decodes the array its own serializer produced.
 * BinaryFormatter finds the shape classes' fields by reflection, whereas NrbfSerializer works from
 * the type map built in Map, so a change to a shape class has to be carried into that map.
 */
#pragma warning disable SYSLIB0011 // the obsolete reference formatter is what our NRBF writer and reader are measured against
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Serialization;
using Refurb.Bench.NrbfShapes;

namespace Refurb.Bench
{
    /// <summary>
    /// Writing and reading a save-file graph of 10,000 building records (10 groups of 1,000, each record with
    /// a nested vector and rotation) with our serializer against the reference formatter, side by side.
    /// Both write the same classes under the same record names, so each stream is readable by the other.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class NrbfBench
    {
        private const int Groups = 10, PerGroup = 1_000;

        private BaseSaveData[] _graph = null!;
        private NrbfSerializer _ours = null!;
        private readonly MemoryStream _sink = new();
        private byte[] _ourBytes = null!, _referenceBytes = null!;

        [GlobalSetup]
        public void Setup()
        {
            // Has to precede the first BinaryFormatter call: on runtimes where the formatter is
            // off by default, it throws NotSupportedException without this switch.
            AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
            _graph = BuildGraph();
            _ours = new NrbfSerializer(Map());
            _ourBytes = _ours.Write(_graph);
            var ms = new MemoryStream();
            new BinaryFormatter().Serialize(ms, _graph);
            _referenceBytes = ms.ToArray();
            // Each reader must understand the other's stream, or the comparison means nothing.
            var a = (BaseSaveData[])new BinaryFormatter().Deserialize(new MemoryStream(_ourBytes));
            var b = _ours.Read<BaseSaveData[]>(_referenceBytes);
            // Group 9, index 999 is the last record, numbered 9 * 1,000 + 999 = 9,999, so reaching
            // it shows the whole list was read; no other record is compared.
            if (((GroupSaveData)a[9]).buildingsData[999].uniqueID != 9_999 || ((GroupSaveData)b[9]).buildingsData[999].uniqueID != 9_999)
                throw new InvalidOperationException("streams do not round-trip");
            Console.WriteLine($"// stream size: ours {_ourBytes.Length} bytes, reference {_referenceBytes.Length} bytes");
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Write")]
        public long WriteReference()
        {
            // Rewinding keeps the buffer grown by earlier writes, so later ones need not enlarge
            // it. The stream is not truncated, which is why the byte count returned is Position
            // and not Length.
            _sink.Position = 0;
            new BinaryFormatter().Serialize(_sink, _graph);
            return _sink.Position;
        }

        [Benchmark, BenchmarkCategory("Write")]
        public long WriteOurs()
        {
            _sink.Position = 0;
            _ours.Write(_sink, _graph);
            return _sink.Position;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Read")]
        public object ReadReference() => new BinaryFormatter().Deserialize(new MemoryStream(_referenceBytes));

        [Benchmark, BenchmarkCategory("Read")]
        public object ReadOurs() => _ours.Read<BaseSaveData[]>(_ourBytes);

        private static BaseSaveData[] BuildGraph()
        {
            var groups = new BaseSaveData[Groups];
            int uid = 0;
            for (int g = 0; g < Groups; g++)
            {
                var list = new List<BuildingData>(PerGroup);
                // The id runs on across groups while i restarts: group 2, i = 5 gives uid 2,005, x
                // = 1,002.5, z = -2,005 and placedOnUID 2,004. The first record of each group has
                // no predecessor there and gets -1.
                for (int i = 0; i < PerGroup; i++, uid++)
                    list.Add(new BuildingData
                    {
                        pos = new Vector3Data { x = uid * 0.5f, y = i % 7, z = -uid },
                        rot = new QuaternionData { x = 0, y = 0.38268343f, z = 0, w = 0.9238795f },
                        health = 100, prefabID = i % 40, uniqueID = uid, placedOnUID = i == 0 ? -1 : uid - 1,
                    });
                groups[g] = new GroupSaveData { GUID = "", buildingsData = list };
            }
            return groups;
        }

        private static NrbfTypeMap Map()
        {
            // The assembly and type names come from the real types because BinaryFormatter
            // resolves classes by them. Member names are plain strings and must equal the field
            // names, so renaming a field means editing its string too.
            var map = new NrbfTypeMap(typeof(NrbfBench).Assembly.FullName!);
            map.Class<Vector3Data>(typeof(Vector3Data).FullName!)
                .Member("x", v => v.x, (v, x) => v.x = x)
                .Member("y", v => v.y, (v, x) => v.y = x)
                .Member("z", v => v.z, (v, x) => v.z = x);
            map.Class<QuaternionData>(typeof(QuaternionData).FullName!)
                .Member("x", v => v.x, (v, x) => v.x = x)
                .Member("y", v => v.y, (v, x) => v.y = x)
                .Member("z", v => v.z, (v, x) => v.z = x)
                .Member("w", v => v.w, (v, x) => v.w = x);
            map.Class<BaseSaveData>(typeof(BaseSaveData).FullName!)
                .Member("GUID", d => d.GUID, (d, v) => d.GUID = v);
            map.Class<GroupSaveData>(typeof(GroupSaveData).FullName!)
                .Member("buildingsData", d => d.buildingsData, (d, v) => d.buildingsData = v)
                .Inherits<BaseSaveData>();
            map.Class<BuildingData>(typeof(BuildingData).FullName!)
                .Member("pos", b => b.pos, (b, v) => b.pos = v)
                .Member("rot", b => b.rot, (b, v) => b.rot = v)
                .Member("health", b => b.health, (b, v) => b.health = v)
                .Member("prefabID", b => b.prefabID, (b, v) => b.prefabID = v)
                .Member("uniqueID", b => b.uniqueID, (b, v) => b.uniqueID = v)
                .Member("placedOnUID", b => b.placedOnUID, (b, v) => b.placedOnUID = v);
            return map;
        }
    }
}

namespace Refurb.Bench.NrbfShapes
{
#pragma warning disable CS8618 // field bags filled by the serializers
    /// <summary>
    /// These shapes need to stay classes: the setters in Map assign through a by-value parameter,
    /// which on a struct would change only a copy.
    /// </summary>
    [Serializable] public class Vector3Data { public float x, y, z; }
    [Serializable] public class QuaternionData { public float x, y, z, w; }
    [Serializable] public class BaseSaveData { public string GUID; }
    [Serializable] public class GroupSaveData : BaseSaveData { public List<BuildingData> buildingsData; }

    [Serializable]
    public class BuildingData
    {
        public Vector3Data pos;
        public QuaternionData rot;
        public int health, prefabID, uniqueID, placedOnUID;
    }
}
