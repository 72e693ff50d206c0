using System.Numerics;
using Joistry.Conditions;

namespace Joistry.Core.Saving
{
    [Serializable]
    public sealed class SerializeableVector3
    {
        public float x, y, z;

        public SerializeableVector3() { }
        public SerializeableVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }

        public Vector3 ToVector3() => new(x, y, z);
        public static implicit operator Vector3(SerializeableVector3 v) => v.ToVector3();
        public static implicit operator SerializeableVector3(Vector3 v) => new(v);
    }

    [Serializable]
    public sealed class SerializeableQuaternion
    {
        public float x, y, z, w;

        public SerializeableQuaternion() { }
        public SerializeableQuaternion(Quaternion q) { x = q.X; y = q.Y; z = q.Z; w = q.W; }

        public Quaternion ToQuaternion() => new(x, y, z, w);
        public static implicit operator Quaternion(SerializeableQuaternion q) => q.ToQuaternion();
        public static implicit operator SerializeableQuaternion(Quaternion q) => new(q);
    }
}

namespace Joistry.Core.Blueprints
{
    using Joistry.Core.Saving;
    using Joistry.Sockets;
    using Platform;

    /// <summary>A component whose set-up can be captured as a plain data record.</summary>
    public interface IBlueprintItem
    {
        BlueprintData? Pack();
        int priority { get; }
    }

    /// <summary>Base record: the source object's name and local pose. Unpacking the base does nothing.</summary>
    [Serializable]
    public class BlueprintData
    {
        public string name = "";
        public SerializeableVector3 position = new();
        public SerializeableQuaternion rotation = new();
        public SerializeableVector3 scale = new();

        public virtual void UnPack(SceneObject target) { }

        /// <summary>Name, local position, local rotation and local scale of the component's object.</summary>
        protected void TakeLocalPose(Component c)
        {
            name = c.SceneObject.Name;
            position = c.Transform.LocalPosition;
            rotation = c.Transform.LocalRotation;
            scale = c.Transform.LocalScale;
        }
    }

    [Serializable]
    public sealed class BuildingBlueprintData : BlueprintData
    {
        public BuildingType buildingType;
        public PlacingRestrictionType placingRestrictionType;
        public bool batchBuilding;
        public bool rotateWithSlope;
        public bool rotateToFit;
        public Axis rotateAxis;
        public float rotateThreshold;
        public int rotationSteps;

        public BuildingBlueprintData() { }

        public BuildingBlueprintData(BaseBuilding b)
        {
            // Measured in the unrotated pose; the building's own rotation is put back afterwards.
            var t = b.Transform;
            var own = t.LocalRotation;
            t.LocalRotation = Quaternion.Identity;
            rotation = t.Rotation;
            scale = t.GetRendererSize();
            t.LocalRotation = own;
            buildingType = b.buildingType;
            placingRestrictionType = b.placingRestrictionType;
            batchBuilding = b.batchBuilding;
            rotateWithSlope = b.rotateWithSlope;
            rotateToFit = b.rotateToFit;
            rotateAxis = b.rotateAxis;
            rotateThreshold = b.rotateThreshold;
            rotationSteps = b.rotationSteps;
        }
    }

    [Serializable]
    public sealed class SocketBuildingData : BlueprintData
    {
        public BuildingType receiveType = BuildingType.Foundation;
        public PlacingRestrictionType placingType = PlacingRestrictionType.SocketBased;
        public SerializeableVector3 center = new();
        public SerializeableVector3 size = new();
        public bool isHoverTarget;

        public SocketBuildingData() { }

        public SocketBuildingData(BaseSocket s)
        {
            TakeLocalPose(s);
            receiveType = s.receiveType;
            placingType = s.placingType;
            center = s.center;
            size = s.size;
            isHoverTarget = s.isHoverTarget;
        }
    }

    [Serializable]
    public sealed class CheckForBuilding_BlueprintData : BlueprintData
    {
        public BuildingType buildings;
        public float distance;
        public DetectionType detectionMethod;

        public CheckForBuilding_BlueprintData() { }

        public CheckForBuilding_BlueprintData(CheckForBuildingCondition c)
        {
            TakeLocalPose(c);
            buildings = c.buildings;
            distance = c.distance;
            detectionMethod = c.detectionMethod;
        }
    }

    [Serializable]
    public sealed class CheckForTerrain_BlueprintData : BlueprintData
    {
        public float distance;
        public DetectionType detectionMethod;

        public CheckForTerrain_BlueprintData() { }

        public CheckForTerrain_BlueprintData(CheckForTerrainCondition c)
        {
            TakeLocalPose(c);
            distance = c.distance;
            detectionMethod = c.detectionMethod;
        }
    }

    [Serializable]
    public sealed class CheckForCollision_BlueprintData : BlueprintData
    {
        public List<string> allowedTags = [];
        public SerializeableVector3? ceneter;
        public SerializeableVector3? size;

        public CheckForCollision_BlueprintData() { }

        public CheckForCollision_BlueprintData(CheckForCollisionCondition c)
        {
            TakeLocalPose(c);
            allowedTags = c.allowedTags;
            if (c.SceneObject.GetComponent<Platform.Physics.BoxCollider>() is { } box)
            {
                ceneter = box.center;
                size = box.size;
            }
        }
    }

    [Serializable]
    public sealed class CheckForGround_BlueprintData : BlueprintData
    {
        public float destroyDelay;

        public CheckForGround_BlueprintData() { }

        public CheckForGround_BlueprintData(CheckForGroundCondition c)
        {
            TakeLocalPose(c);
            destroyDelay = c.destroyDelay;
        }
    }
}

namespace Joistry.Core.Templates
{
    using Platform;

    /// <summary>A component that a template bundle can hold.</summary>
    public interface ITemplateObject
    {
        Transform GetTransform();
    }

    /// <summary>A named bundle of sockets and conditions that a building can take on as a whole.</summary>
    public sealed class Template : Component
    {
        public ITemplateObject[] templateObjects = [];
        public string templateName = "";
    }
}
