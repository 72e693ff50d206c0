// Classes the reference formatter reads and writes. They carry the record class names of the save file
// and of a sample with every member kind; the reference formatter finds them in this test assembly by
// those names, because the type map under test names this assembly as their library.
using System.Diagnostics.CodeAnalysis;

#pragma warning disable CS8618, CA2235 // plain field bags: the formatter fills them

/// <summary>An enumeration without a namespace, as some record classes have.</summary>
[Flags]
public enum BuildingType { None = 0, Foundation = 1, Wall = 2, Floor = 4, Furniture = 8 }

namespace Joistry.Core.Saving
{
    [Serializable] public class SerializeableVector3 { public float x, y, z; }

    [Serializable] public class SerializeableQuaternion { public float x, y, z, w; }

    [Serializable] public class BaseJYSaveData { public string GUID; }

    [Serializable]
    public class BuildingGroupSaveData : BaseJYSaveData
    {
        public List<BuildingSaveData> buildingsData;
    }

    [Serializable]
    public class BuildingSaveData
    {
        public SerializeableVector3 pos;
        public SerializeableQuaternion rot;
        public int health, prefabID, uniqueID, placedOnUID;
    }
}

namespace Joistry
{
    public enum PlacingRestrictionType { SocketBased = 1, FreeOnSocket = 2 }
}

namespace Joistry.Core.Blueprints
{
    [Serializable]
    public class BlueprintData
    {
        public string name;
        public Joistry.Core.Saving.SerializeableVector3 position, scale;
        public Joistry.Core.Saving.SerializeableQuaternion rotation;
    }

    [Serializable]
    public class BlueprintFieldData
    {
        public string name;
        public List<BlueprintData> data;
    }
}

namespace Joistry.Sockets
{
    [Serializable]
    public class SocketBuildingData : Joistry.Core.Blueprints.BlueprintData
    {
        public BuildingType receiveType;
        public Joistry.PlacingRestrictionType placingType;
        public Joistry.Core.Saving.SerializeableVector3 center, size;
        public bool isHoverTarget;
    }
}

namespace Joistry.Conditions
{
    [Serializable]
    public class CheckForCollision_BlueprintData : Joistry.Core.Blueprints.BlueprintData
    {
        public List<string> allowedTags;
        public Joistry.Core.Saving.SerializeableVector3 ceneter, size;
    }
}

namespace Refurb.Samples
{
    public enum Shade { Red = 1, Green = 2, Deep = -3 }

    [Serializable]
    public class Part
    {
        public int id;
        public string label;
        public Part next;
    }

    /// <summary>A subclass the type map does not list.</summary>
    [Serializable] public class Intruder : Part { public string payload; }

    [Serializable]
    [SuppressMessage("Style", "IDE1006", Justification = "record member names")]
    public class Crate
    {
        public string title, note;
        public Shade shade;
        public BuildingType kind;
        public bool flag;
        public byte b;
        public sbyte sb;
        public short s;
        public ushort us;
        public int i;
        public uint ui;
        public long l;
        public ulong ul;
        public float f;
        public double d;
        public char c;
        public decimal m;
        public DateTime when;
        public TimeSpan span;
        public int[] counts;
        public float[] weights;
        public string[] tags;
        public Part[] parts;
        public List<int> ids;
        public List<string> names;
        public List<Part> partList;
        public Part first, again, none;
    }
}
