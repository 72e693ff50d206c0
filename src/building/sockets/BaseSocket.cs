/*
 * Lets a box on a building decide whether another building fits it, hold a stripped visual preview
 * of one, and switch itself on and off. The active state of the socket's object is the gate for
 * fitting, and it changes through EnableSocket. ForceEnable adds a lock on top, which occupancy
 * uses, so a global or group-wide enable does not reopen a filled socket. On creation the socket
 * looks up its owning building, which the inherited ray-cast test then compares with whatever
 * collider stands in the way.
 */
using System.Numerics;
using Joistry.Core.Blueprints;
using Joistry.Core.Physics;
using Joistry.Core.Templates;
using Joistry.Conditions;
using Platform;
using Platform.Rendering;

namespace Joistry.Sockets
{
    /// <summary>Design-time hooks of parts that can be authored on a building.</summary>
    public interface IPlacingModifier
    {
        void RenderEditor();
        void Create();
    }

    /// <summary>
    /// A box on a placed building that receives other buildings, snapped into it or freely on its surface.
    /// Switched off (its object inactive) while its building is carried and while a building occupies it.
    /// </summary>
    public class BaseSocket : JYPhysicsObject, ITemplateObject, IBlueprintItem, IPlacingModifier
    {
        public BuildingType receiveType;
        public PlacingRestrictionType placingType = PlacingRestrictionType.FreelyBased;
        public bool isHoverTarget;
        public bool drawIndividual;
        [SceneField] private PreviewBuilding? _previewInstance;
        [SceneField] private SceneObject? _previewObject;
        /// <summary>
        /// Set in OnCreate from the parents. VerifyEngineCollisions compares a blocking collider's
        /// building with this reference, so the socket's own building does not block rays aimed at
        /// it.
        /// </summary>
        public BaseBuilding? building;
        [SceneField] private bool _isOccupied;
        /// <summary>
        /// True after ForceEnable(false), until ForceEnable(true) clears it; meanwhile
        /// EnableSocket(true) has no effect.
        /// </summary>
        [SceneField] private bool _isForced;

        public static bool drawSockets;
        private static Mesh? _cubeMesh;
        private static Material? _socketMat;
        private static Action<SceneObject?>? _onPreviewObjectChanged;

        /// <summary>
        /// The registered reset drops the event's subscribers and the drawing flag, but keeps the
        /// cached mesh and material.
        /// </summary>
        static BaseSocket() => StaticState.Register("Joistry.BaseSocket", static () =>
        {
            drawSockets = false;
            _onPreviewObjectChanged = null;
        });

        public static event Action<SceneObject?>? OnPreviewObjectChangedEvent
        {
            add => EventField.Add(ref _onPreviewObjectChanged, value);
            remove => EventField.Remove(ref _onPreviewObjectChanged, value);
        }

        /// <summary>A unit cube, made on first use.</summary>
        public static Mesh cubeMesh => _cubeMesh ??= MeshBuilder.Box(Vector3.One, Vector3.Zero, "Socket Cube");

        /// <summary>The translucent debug material, made on first use.</summary>
        public static Material socketMat => _socketMat ??= new Material("Socket Material")
        {
            Color = GizmosColor,
            Mode = RenderMode.Transparent,
        };

        public PreviewBuilding? previewInstance { get => _previewInstance; set => _previewInstance = value; }

        public bool isOccupied
        {
            get => _isOccupied;
            // Assigning also switches the socket's object, even when the value is unchanged.
            set => BuildingSnapped(value);
        }

        public bool isForced => _isForced;
        /// <summary>
        /// Also false when a parent is inactive, so IsFit then refuses even if the socket itself
        /// was not switched off.
        /// </summary>
        public bool isActive => SceneObject.ActiveInHierarchy;
        public bool isSocketPlaceType => FlagsHelper.IsBitSet(placingType, PlacingRestrictionType.SocketBased);
        public bool isFreePlaceType => FlagsHelper.IsBitSet(placingType, PlacingRestrictionType.FreelyBased);
        public virtual int priority => 2;

        public SceneObject? PreviewObject
        {
            get => _previewObject;
            set
            {
                // Assigning the same object again rebuilds nothing; set null first to force a
                // fresh preview.
                if (ReferenceEquals(value, _previewObject)) return;
                if (_previewInstance.Exists()) DestroyNow(_previewInstance.SceneObject);
                _previewInstance = null;
                _previewObject = value;
                // Clearing ends here, so listeners are not told about a null preview.
                if (value is null) return;
                var copy = Copy(value);
                copy.Transform.SetParent(Transform, false);
                copy.Transform.LocalPosition = Vector3.Zero;
                // A nested socket left in the copy would act as a real one. The Exists check is
                // needed because destroying one object also destroys its children, which may come
                // later in this array.
                foreach (var s in copy.GetComponentsInChildren<BaseSocket>(includeInactive: true))
                {
                    if (s.Exists()) DestroyNow(s.SceneObject);
                }
                foreach (var c in copy.GetComponentsInChildren<BaseCondition>(includeInactive: true))
                {
                    if (c.Exists()) DestroyNow(c.SceneObject);
                }
                // Only the building component goes; its object stays as the visible preview.
                if (copy.GetComponent<BaseBuilding>() is { } b) DestroyNow(b);
                var preview = copy.AddComponent<PreviewBuilding>();
                preview.previewPrefab = _previewObject;
                _previewInstance = preview;
                // Raised last, once previewInstance is set; listeners receive the source object,
                // not the copy.
                _onPreviewObjectChanged?.Invoke(_previewObject);
            }
        }

        public virtual bool IsFit(BaseBuilding building, PlacingRestrictionType buildingPlaceType) =>
            FlagsHelper.IsBitSet(receiveType, building.buildingType)
            && FlagsHelper.IsBitSet(placingType, buildingPlaceType)
            && isActive;

        /// <summary>Wake-up: find the owning building, fix the layer, drop a preview copy carried over from the template.</summary>
        protected override void OnCreate()
        {
            building = SceneObject.GetComponentInParent<BaseBuilding>(includeInactive: true);
            if (!LayersData.SocketLayers.Contains(Platform.Content.Layers.NumberToName(SceneObject.Layer)))
            {
                int layer = LayersData.DefaultSocketLayer;
                // A negative default layer leaves the current layer as it is.
                if (layer >= 0) SceneObject.Layer = layer;
            }
            if (_previewInstance.Exists())
            {
                // Destroyed here because the PreviewObject setter returns early when its source is
                // already null, which would leave the carried-over copy alive.
                DestroyNow(_previewInstance.SceneObject);
                _previewInstance = null;
                PreviewObject = null;
            }
        }

        /// <summary>Occupied sockets are forced off; freed ones forced back on.</summary>
        public virtual void BuildingSnapped(bool value)
        {
            _isOccupied = value;
            ForceEnable(!value);
        }

        public virtual void InitiateComponents(SceneObject? previewObject, Vector3 colliderScale)
        {
            if (previewObject is null) return;
            PreviewObject = previewObject;
            // The socket takes over the source's world scale and the preview is reset to one
            // below, so the scale is not applied twice: a source at 2 shows at 2, not 4, under an
            // unscaled parent.
            Transform.LocalScale = previewObject.Transform.LossyScale;
            Transform.Rotation = previewObject.Transform.Rotation;
            if (_previewInstance.Exists()) _previewInstance.Transform.LocalScale = Vector3.One;
        }

        public virtual void ForceEnable(bool enable)
        {
            // Must precede EnableSocket, which would otherwise refuse to enable a socket that is
            // still locked.
            _isForced = !enable;
            EnableSocket(enable);
        }

        /// <summary>Disabling always works; enabling a forced-off socket does nothing.</summary>
        public virtual void EnableSocket(bool value)
        {
            if (!value || !_isForced) SceneObject.SetActive(value);
        }

        public static void GloballyEnableSockets(bool value)
        {
            // Loops over a copy, so groups joining or leaving the list during the calls cannot
            // break the enumeration.
            foreach (var g in BaseBuildingGroup.groups.ToArray())
            {
                if (g.Exists()) g.EnableGroupSockets(value, true);
            }
        }

        /// <summary>Debug box: the unit cube under the socket's transform, while socket drawing is on.</summary>
        protected override void OnDebugDraw()
        {
            if (!(drawSockets || drawIndividual) || !isActive) return;
            // Built from the unit cube, so a custom center or size, which ray casts do use, does
            // not show in this box.
            var box = MeshRenderer.TransformBounds(cubeMesh.Bounds, Transform.LocalToWorld);
            DebugShapes.WireBox(box.Center, box.Size, GizmosColor.WithAlpha(1f));
        }

        public virtual BlueprintData? Pack() => new SocketBuildingData(this);

        public Transform GetTransform() => Transform;

        public void RenderEditor() => throw new NotImplementedException();

        public void Create() => throw new NotImplementedException();
    }
}
