/*
 * Drives furniture placement from a per-frame loop that has two modes. Selecting through
 * currentSlot and currentID copies a catalogue template into currentBuilding, and while that
 * object exists OnFrame casts the placing ray, lets the building judge the spot, tints it and
 * places it on input. With the hand empty, Inspect casts its own ray and names or removes what it
 * meets. Both modes end in PlaceBuilding or DestroyBuilding, which record into the history unless
 * it is replaying and raise the events. Each frame leaves its verdict in _lastPlacingAllowed and
 * _lastInspectHit, which the on-screen buttons act on later.
 */
using System.Numerics;
using Joistry.Core.Physics;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.StateMachines;
using Platform.UI;

namespace Joistry.Demo
{
    /// <summary>Where the placer's ray starts on the screen.</summary>
    public enum RayOrigin
    {
        MidScreen = 0,
        MousePosition = 1,
    }

    /// <summary>One catalogue category: template objects with a <see cref="BaseBuilding"/> on their roots.</summary>
    [Serializable]
    public class BuildingSlot
    {
        public SceneObject[] buildings = [];
    }

    /// <summary>
    /// Chooses, previews, turns, places and removes furniture. Holding (a preview in hand): the preview follows the
    /// library's socket ray, is tinted allowed or refused and is placed on the place input. Inspecting (nothing in
    /// hand): the nearest building under the engine's ray is named and removed on the destroy input; in the shop
    /// scene "BuyLevels" a removal also tells the "RemovingAmount" machine. Placements, removals and turns can be
    /// undone and redone (Ctrl+Z, Ctrl+Y) through the same operations, so bookings and saves stay consistent.
    /// Frame thread.
    /// </summary>
    public class BuildingPlacer : Component
    {
        public const string ShopSceneName = "BuyLevels";
        public const string RemovingMachineName = "RemovingAmount";
        /// <summary>
        /// The text names the right button because isDestroyButtonPressed reads mouse button 1; an
        /// override of that input leaves this wording as it is.
        /// </summary>
        public const string InspectPrefix = "Click Right Mouse Btn In Order To Destroy : ";
        public const string TooFarReason = "too far";

        /// <summary>
        /// The preview in hand, and the switch between the two modes. It can still refer to a
        /// destroyed object, so test it with Exists() and not against null alone.
        /// </summary>
        public BaseBuilding? currentBuilding;
        public SceneObject? ModeText;
        public SceneObject? FlippingEndButton;
        public SceneObject? PlaceButton;
        public SceneObject? RemoveButton;
        public SceneObject? RotateButton;
        public SceneObject? ActiveDeleter;
        public int item_selected;
        public string CurrentActive = "";
        public SceneObject? HitObject;
        public SceneObject? FirstHouse;
        public SceneObject? SecondHouse;
        public SceneObject? ThreeHouse;
        public SceneObject? FourHouse;
        public SceneObject? FloatHandler;
        /// <summary>
        /// Tag of the object last hit by Inspect, or "Empty" when that object carries no building
        /// itself. RemoveProfit builds its event name from it, and a ray that hits nothing leaves
        /// the old value standing.
        /// </summary>
        public string HitString = "";
        public StateMachine? Remover;
        public StateMachine? Adder;
        [SceneField] private BaseBuilding? _currentlyInspectedBuilding;
        /// <summary>
        /// Index into buildings, with -1 for no selection. The currentID setter brings an index
        /// outside the catalogue back to -1.
        /// </summary>
        [SceneField] private int _currentSlot = -1;
        public BuildingSlot[] buildings = [];
        /// <summary>
        /// Index inside the selected category; it has a meaning only while _currentSlot is not -1.
        /// </summary>
        [SceneField] private int _currentID;
        [SceneField] private Camera? _playerCamera;
        /// <summary>
        /// Length of the placing ray. When no socket lies within it the preview is refused with
        /// TooFarReason.
        /// </summary>
        [SceneField] private float _placingDistance = 20f;
        [SceneField] private float _destroyDistance = 50f;
        [SceneField] private BuildingMaterialData _canBePlacedMat = new(null, Color.Green);
        [SceneField] private BuildingMaterialData _cantBePlacedMat = new(null, Color.Red);
        /// <summary>
        /// Gates the LockCursor setter in both directions: while false, LockCursor can be neither
        /// switched on nor off.
        /// </summary>
        [SceneField] private bool _defaultLockCursor = true;
        [SceneField] private bool _LockCursor;
        [SceneField] private bool _rotatedWithPlayer;
        [SceneField] private bool _destroyBuildings = true;
        [SceneField] private float _rayOffset;
        [SceneField] private RayOrigin _rayOrigin = RayOrigin.MidScreen;
        public SoundClip? placeBuildingSound;
        public SoundClip? destroyBuildingSound;
        public SoundSource? audioSource;
        /// <summary>
        /// Y holds the yaw in degrees summed up by turns, which TurnPreview writes to the preview
        /// and OnFrame adds to the placer's own yaw when rotateWithPlayer is on.
        /// </summary>
        public Vector3 currentRotation;

        /// <summary>Draw the refusal reason under the crosshair (or the pointer); the game's HUD may draw it itself.</summary>
        public bool drawRefusalReason = true;

        /// <summary>
        /// The template that currentBuilding was copied from, kept so that PlaceBuilding can hand
        /// it to the history together with the placed copy.
        /// </summary>
        [NonSerialized] private SceneObject? _currentTemplate;
        [NonSerialized] private string _refusalReason = "";
        [NonSerialized] private PlacementHistory? _history;
        /// <summary>
        /// Verdict of the latest placing test. It may stay true after a placement, so it counts
        /// only together with an existing currentBuilding, as in PlaceIfAllowed.
        /// </summary>
        [NonSerialized] private bool _lastPlacingAllowed;
        /// <summary>
        /// The hit that belongs to _currentlyInspectedBuilding, stored so that an on-screen remove
        /// button can pass on the same hit as the destroy input.
        /// </summary>
        [NonSerialized] private RayHit _lastInspectHit;

        private Action<BaseBuilding>? _onBuildingPlaced;
        private Action<BaseBuilding>? _onBuildingRemoved;

        /// <summary>Raised after every placement through <see cref="PlaceBuilding"/>, including those that undo a
        /// removal or redo a placement (<see cref="isReplayingHistory"/> is then true). The game books the price here.</summary>
        public event Action<BaseBuilding>? OnBuildingPlacedEvent { add => EventField.Add(ref _onBuildingPlaced, value); remove => EventField.Remove(ref _onBuildingPlaced, value); }

        /// <summary>Raised after every removal through <see cref="DestroyBuilding"/>, including undone placements.
        /// In "BuyLevels" the "RemovingAmount" machine is told as well (<see cref="RemoveProfit"/>).</summary>
        public event Action<BaseBuilding>? OnBuildingRemovedEvent { add => EventField.Add(ref _onBuildingRemoved, value); remove => EventField.Remove(ref _onBuildingRemoved, value); }

        // ---- properties ----

        public BaseBuilding? currentlyInspectedBuilding
        {
            get => _currentlyInspectedBuilding;
            set
            {
                var ui = DemoUI.instance;
                if (value is null && ui.Exists()) ui!.Inspect("");
                // Inspect assigns this property every frame, so the prompt is rewritten only when
                // a different building comes under the ray.
                if (!ReferenceEquals(value, _currentlyInspectedBuilding) && ui.Exists() && _playerCamera.Exists() && value is not null)
                    ui!.Inspect(InspectPrefix + value.SceneObject.Name);
                _currentlyInspectedBuilding = value;
            }
        }

        /// <summary>
        /// Setting the slot also sets the item and so creates a preview at once: the first item for
        /// a new slot, the current item again for the same slot. Setting -1 clears the selection
        /// but leaves a preview in hand alive.
        /// </summary>
        public int currentSlot
        {
            get => _currentSlot;
            set
            {
                int old = _currentSlot;
                _currentSlot = value;
                currentID = value == old ? _currentID : 0;
            }
        }

        /// <summary>
        /// Setting the index replaces the preview. An index outside the category, such as 3 in a
        /// category of three, ends the selection and destroys the preview instead.
        /// </summary>
        public int currentID
        {
            get => _currentID;
            set
            {
                // Without a selected slot there is no category to index, so the value is dropped.
                // This also stops the recursion when the lines below set currentSlot to -1.
                if (_currentSlot == -1) return;
                _currentID = value;
                // A slot outside the catalogue or an empty category ends the selection like an ID past the end.
                if (_currentSlot < 0 || _currentSlot >= buildings.Length || buildings[_currentSlot] is not { } slot
                    || value < 0 || value >= slot.buildings.Length)
                {
                    // This assignment enters the currentID setter again, which returns at its
                    // first test, so _currentID has to be zeroed separately.
                    currentSlot = -1;
                    _currentID = 0;
                }
                if (_currentSlot == -1)
                {
                    DestroyCurrentBuilding();
                    return;
                }
                // The flag protects a building that is no longer a preview: such a building stays
                // in the scene, and only the reference moves on to the new copy.
                if (currentBuilding.Exists() && currentBuilding!.isBeingPlaced) DestroyCurrentBuilding();
                var template = buildings[_currentSlot].buildings[_currentID];
                // An empty entry keeps the slot and index selected but puts nothing in hand, as
                // the earlier preview is already gone.
                if (!template.Exists())
                {
                    Log.Warning($"The catalogue entry {_currentSlot}/{_currentID} of '{Name}' is empty.", SceneObject);
                    return;
                }
                CreateBuildingInstance(template);
            }
        }

        public Camera? playerCamera { get => _playerCamera; set => _playerCamera = value; }
        public float placingDistance { get => _placingDistance; set => _placingDistance = value; }
        public float destroyDistance { get => _destroyDistance; set => _destroyDistance = value; }
        public BuildingMaterialData canBePlacedMat { get => _canBePlacedMat; set => _canBePlacedMat = value; }
        public BuildingMaterialData cantBePlacedMat { get => _cantBePlacedMat; set => _cantBePlacedMat = value; }
        public bool defaultLockCursor { get => _defaultLockCursor; set => _defaultLockCursor = value; }

        public bool LockCursor
        {
            get => _LockCursor;
            set
            {
                // An unchanged value returns before the cursor is touched; OnFrame applies the
                // lock again each frame, so a value that was already true still takes effect.
                if (!_defaultLockCursor || value == _LockCursor) return;
                _LockCursor = value;
                MobileInput.CursorVisible = !value;
                MobileInput.CursorLock = value ? CursorLock.Locked : CursorLock.None;
            }
        }

        public bool rotateWithPlayer { get => _rotatedWithPlayer; set => _rotatedWithPlayer = value; }
        public bool destroyBuildings { get => _destroyBuildings; set => _destroyBuildings = value; }
        public float rayOffset { get => _rayOffset; set => _rayOffset = value; }
        public RayOrigin rayOrigin { get => _rayOrigin; set => _rayOrigin = value; }

        /// <summary>Why the preview in hand may not be placed where it is ("blocked by the wall", "too far");
        /// empty while it may, or while nothing is in hand.</summary>
        public string refusalReason => currentBuilding.Exists() ? _refusalReason : "";

        /// <summary>Undo and redo of this placer's placements, removals and turns.</summary>
        public PlacementHistory history => _history ??= new PlacementHistory(this);

        /// <summary>True while undo or redo runs the placer's operations, for handlers of the placed and removed events.</summary>
        public bool isReplayingHistory { get; internal set; }

        // ---- input ----

        public virtual Ray ray
        {
            get
            {
                var cam = _playerCamera;
                // Without a camera the placer aims along its own forward axis, so placing and
                // inspecting go on working.
                if (!cam.Exists()) return new Ray(Transform.Position, Transform.Forward);
                if (_rayOrigin == RayOrigin.MousePosition) return cam!.ScreenPointToRay(MobileInput.PointerPosition);
                var size = Camera.ScreenSize;
                // The casts apply before the division, so the centre falls on a whole pixel: a
                // width of 1367 gives 683.
                return cam!.ScreenPointToRay(new Vector2((int)size.X / 2, (int)size.Y / 2));
            }
        }

        public virtual bool isPlaceButtonPressed => MobileInput.GetMouseButtonDown(0);
        public virtual bool isDestroyButtonPressed => MobileInput.GetMouseButtonDown(1);
        public virtual bool isRotatingRight => MobileInput.GetAxis("Mouse ScrollWheel") > 0;
        public virtual bool isRotatingLeft => MobileInput.GetAxis("Mouse ScrollWheel") < 0;

        /// <summary>Ctrl+Z.</summary>
        public virtual bool isUndoPressed => ControlHeld && MobileInput.GetKeyDown(Key.Z) && !ShiftHeld;

        /// <summary>Ctrl+Y, or Ctrl+Shift+Z.</summary>
        public virtual bool isRedoPressed => ControlHeld && (MobileInput.GetKeyDown(Key.Y) || MobileInput.GetKeyDown(Key.Z) && ShiftHeld);

        private static bool ControlHeld => MobileInput.GetKey(Key.LeftControl) || MobileInput.GetKey(Key.RightControl);
        private static bool ShiftHeld => MobileInput.GetKey(Key.LeftShift) || MobileInput.GetKey(Key.RightShift);

        // ---- hooks ----

        protected override void OnCreate()
        {
            // Read once here; RemoveInspected compares it with ShopSceneName to decide whether the
            // removal is also reported to the state machine.
            CurrentActive = Platform.Content.Scenes.ActiveName;
            LockCursor = _defaultLockCursor;
        }

        protected override void OnFirstRun() => ApplyControlsToDemoUI();

        /// <summary>
        /// Adds the name of each existing template to the list in catalogue order. Names are
        /// appended, so a second call lists them again unless DemoUI.ResetControl runs first.
        /// </summary>
        public virtual void ApplyControlsToDemoUI()
        {
            var ui = DemoUI.instance;
            if (!ui.Exists()) return;
            foreach (var slot in buildings)
            {
                if (slot is null) continue;
                foreach (var t in slot.buildings)
                {
                    if (t.Exists()) ui!.AddControl(t.Name);
                }
            }
        }

        public virtual void HandleRotation()
        {
            // Needs a preview in hand; OnFrame checks that before calling.
            var b = currentBuilding!;
            if (!b.canBeRotated) return;
            if (isRotatingRight) RotatePreview(1);
            else if (isRotatingLeft) RotatePreview(-1);
        }

        /// <summary>Turns the preview in hand one step (its <see cref="BaseBuilding.rotationAmount"/>) right for a
        /// positive direction, left for a negative one; for on-screen turn buttons too.</summary>
        public void RotatePreview(int direction)
        {
            if (!currentBuilding.Exists() || !currentBuilding!.canBeRotated || direction == 0) return;
            // Only the sign of direction counts: with a rotationAmount of 45, a direction of -3
            // turns by -45.
            float step = Math.Sign(direction) * currentBuilding.rotationAmount;
            TurnPreview(step);
            // A turn made during undo or redo must not be recorded, or replaying would add new
            // steps to the history it is walking through.
            if (!isReplayingHistory) history.RecordTurn(step);
        }

        /// <summary>Places the preview in hand if the spot it stood on this frame was allowed; for on-screen place
        /// buttons, which must not place a refused preview.</summary>
        public void PlaceIfAllowed()
        {
            if (currentBuilding.Exists() && _lastPlacingAllowed) PlaceBuilding();
        }

        /// <summary>Removes the building named in the prompt, as the destroy input does; for on-screen remove buttons.</summary>
        public void RemoveInspected()
        {
            var building = _currentlyInspectedBuilding;
            // With a preview in hand there is no valid prompt, and the building last named may
            // have been destroyed since, so both are checked before the stored hit is used.
            if (currentBuilding.Exists() || !building.Exists() || building!.isBeingPlaced) return;
            RemoveInspected(building, _lastInspectHit);
        }

        /// <summary>
        /// Shared by the destroy input and the on-screen button, so both hide the button, remove
        /// and report in the same order.
        /// </summary>
        private void RemoveInspected(BaseBuilding building, RayHit hit)
        {
            if (RemoveButton.Exists()) RemoveButton!.SetActive(false);
            DestroyBuilding(building, hit);
            // The machine is told here and not in DestroyBuilding, so a direct call of
            // DestroyBuilding raises the removed event without sending the machine anything.
            if (CurrentActive == ShopSceneName) RemoveProfit();
        }

        /// <summary>Adds <paramref name="degrees"/> to the accumulated yaw and turns the preview in hand to it.</summary>
        internal void TurnPreview(float degrees)
        {
            // The sum grows even with nothing in hand; the preview is then turned to the whole sum
            // and not by the step, with its x and z angles kept.
            currentRotation.Y += degrees;
            if (!currentBuilding.Exists()) return;
            var e = currentBuilding!.Transform.EulerAngles;
            currentBuilding.Transform.EulerAngles = new Vector3(e.X, currentRotation.Y, e.Z);
        }

        protected override void OnFrame()
        {
            // History runs before the mode is chosen, because replaying can change what is in
            // hand. Undo wins if both inputs report true.
            if (isUndoPressed) history.Undo();
            else if (isRedoPressed) history.Redo();

            ResetItem();
            if (currentBuilding.Exists())
            {
                HandleRotation();
                if (ActiveDeleter.Exists()) ActiveDeleter!.SetActive(false);
                var hits = JYPhysics.RaycastAll(ray, placingDistance, LayersData.SocketMask, rayOffset);
                if (hits.Count > 0)
                {
                    // HandlePlacing receives the hits in their sort order, so it need not depend
                    // on the order in which the cast found them.
                    hits.Sort();
                    bool results = currentBuilding!.HandlePlacing(hits);
                    _lastPlacingAllowed = results;
                    _refusalReason = results ? "" : currentBuilding.lastRefusalReason;
                    // A snapped preview keeps the rotation it has after HandlePlacing. A free one
                    // is turned with the placer: a placer yaw of 90 and a turn sum of 45 give 135,
                    // with x and z set to 0.
                    if (!currentBuilding.SnappedTo.Exists() && rotateWithPlayer)
                    {
                        float yaw = Transform.EulerAngles.Y;
                        currentBuilding.Transform.EulerAngles = new Vector3(0, yaw + currentRotation.Y, 0);
                    }
                    HandlePlacingResults(currentBuilding, results);
                    // Uses the verdict of this very frame, after the preview has been moved and
                    // turned, so what is placed is what was just tested.
                    if (results && isPlaceButtonPressed) PlaceBuilding();
                }
                else
                {
                    // Clearing the verdict keeps PlaceIfAllowed from placing the preview on the
                    // strength of an earlier frame. This branch neither moves nor tints the
                    // preview.
                    _lastPlacingAllowed = false;
                    _refusalReason = TooFarReason;
                }
            }
            else currentBuilding = null;

            // Tested again rather than joined to the branch above: a placement has just emptied
            // the hand, and inspection then starts in the same frame.
            if (!currentBuilding.Exists())
            {
                Inspect();
            }
            else
            {
                currentlyInspectedBuilding = null;
            }

            // Applied every frame, so a cursor freed elsewhere is locked again on the next one;
            // code that needs the pointer has to turn LockCursor off.
            if (LockCursor)
            {
                MobileInput.CursorVisible = false;
                MobileInput.CursorLock = CursorLock.Locked;
            }
        }

        private void Inspect()
        {
            var hits = PhysicsQuery.RaycastAll(ray, destroyDistance);
            if (hits.Length == 0)
            {
                currentlyInspectedBuilding = null;
                return;
            }
            // Stable: equal distances keep the engine's order.
            var hit = hits[0];
            for (int i = 1; i < hits.Length; i++)
            {
                if (hits[i].Distance < hit.Distance) hit = hits[i];
            }
            // Colliders of a compound body count as one object through their rigid body. The
            // building is then searched from there upwards, so a hit on a child part still finds
            // it.
            var bodyObject = hit.RigidBody.Exists() ? hit.RigidBody!.SceneObject : hit.Collider.SceneObject;
            var building = bodyObject.GetComponentInParent<BaseBuilding>();
            HitObject = bodyObject;
            // Looks at the hit object alone, not at its parents. A building found further up is
            // still inspected and removable, but with "Empty" RemoveProfit sends no event.
            HitString = bodyObject.GetComponent<BaseBuilding>() is not null ? bodyObject.Tag : "Empty";
            if (building is null)
            {
                currentlyInspectedBuilding = null;
                return;
            }
            currentlyInspectedBuilding = building;
            // Stored before the input is read, so the hit and the named building match whichever
            // way the removal is triggered.
            _lastInspectHit = hit;
            if (isDestroyButtonPressed) RemoveInspected(building, hit);
        }

        /// <summary>The refusal reason under the crosshair (or under the pointer when the ray follows it).</summary>
        protected override void OnGui()
        {
            if (!drawRefusalReason) return;
            var reason = refusalReason;
            if (reason.Length == 0) return;
            var style = new GuiStyle { fontSize = 18f, textColor = new Color(1f, 0.35f, 0.3f, 1f), alignment = TextAnchor.UpperCenter, background = new Color(0, 0, 0, 0.45f) };
            // The measured text gets 16 units of extra width and 6 of height, which leaves a
            // margin of 8 and 3 on each side.
            var size = UiText.Measure(reason, style.fontSize) + new Vector2(16, 6);
            // The pointer's y counts from the bottom and the label's from the top, hence the flip:
            // on a screen 1080 high, a pointer y of 1000 becomes 80.
            Vector2 at = _rayOrigin == RayOrigin.MousePosition
                ? new Vector2(MobileInput.PointerPosition.X, Gui.ScreenHeight - MobileInput.PointerPosition.Y)
                : new Vector2(Gui.ScreenWidth / 2f, Gui.ScreenHeight / 2f);
            Gui.Label(new GuiRect(at.X - size.X / 2f, at.Y + 22f, size.X, size.Y), reason, style);
        }

        // ---- operations ----

        public virtual void ResetItem()
        {
            // Runs every frame but acts only in the frame in which the joystick button goes down.
            if (buildings is null || !MobileInput.GetKeyDown(Key.JoystickButton3)) return;
            DropSelection();
            SetActive(FlippingEndButton, true);
            SetActive(ActiveDeleter, true);
        }

        /// <summary>
        /// Drops the selection like ResetItem, without waiting for input, and hides the two
        /// controls that ResetItem shows.
        /// </summary>
        public void ResetShop()
        {
            DropSelection();
            SetActive(FlippingEndButton, false);
            SetActive(ActiveDeleter, false);
        }

        private void DropSelection()
        {
            // The currentID setter returns early at slot -1 and does not destroy the preview, so
            // the next call is needed to empty the hand.
            currentSlot = -1;
            DestroyCurrentBuilding();
            SetActive(RemoveButton, false);
            SetActive(PlaceButton, false);
            SetActive(RotateButton, false);
        }

        public virtual void CreateBuildingInstance(SceneObject template)
        {
            // The copy starts far from the origin with the template's rotation, until placing
            // gives it a position.
            var copy = Copy(template, new Vector3(-999, -999, -999), template.Transform.Rotation);
            // The name has to match the template's, because FindTemplate looks templates up by
            // name and the prompt shows it.
            copy.Name = template.Name;
            currentBuilding = copy.GetComponent<BaseBuilding>();
            _currentTemplate = template;
            _refusalReason = "";
            // The new copy has not been tested anywhere yet. Without this, a place button pressed
            // before the next frame could place it at its starting point on the verdict of the
            // previous preview.
            _lastPlacingAllowed = false;
            // A copy without a building on its root could be neither steered nor placed, so it is
            // destroyed and the hand stays empty, while the slot stays selected.
            if (currentBuilding is null)
            {
                Log.Warning($"The template '{template.Name}' has no building on its root.", template);
                Destroy(copy);
                return;
            }
            // Marks the copy as a preview: the currentID setter may then destroy it, and
            // RemoveInspected refuses to remove it as a standing building.
            currentBuilding.isBeingPlaced = true;
            ShowHoldingControls();
        }

        internal void ShowHoldingControls()
        {
            SetActive(PlaceButton, true);
            SetActive(RemoveButton, true);
            SetActive(RotateButton, true);
            SetActive(FlippingEndButton, false);
        }

        public virtual void ResetBuildingInstance()
        {
            if (!Enabled || _currentSlot == -1 || _currentSlot >= buildings.Length || buildings[_currentSlot] is null) return;
            // Assigning the same index runs the whole setter, which destroys a preview in hand and
            // makes a fresh copy. After a placement, which keeps the selection, this takes up
            // another of the same item.
            currentID = _currentID;
        }

        public virtual void DestroyCurrentBuilding()
        {
            // A reference to an already destroyed object is dropped too, so later tests see plain
            // null.
            if (!currentBuilding.Exists()) { currentBuilding = null; return; }
            Destroy(currentBuilding!.SceneObject);
            currentBuilding = null;
            _refusalReason = "";
        }

        /// <summary>
        /// Does not test whether the spot is allowed; callers check that first, as OnFrame and
        /// PlaceIfAllowed do.
        /// </summary>
        public virtual void PlaceBuilding()
        {
            if (!currentBuilding.Exists()) return;
            var placed = currentBuilding!;
            var template = _currentTemplate;
            placed.PlaceBuilding();
            // The hand is emptied before the history and the handlers run, so they meet a finished
            // placement; the locals keep the building and its template for them.
            currentBuilding = null;
            _refusalReason = "";
            SetActive(ModeText, false);
            SetActive(PlaceButton, false);
            SetActive(RotateButton, false);
            SetActive(RemoveButton, false);
            SetActive(ActiveDeleter, true);
            SetActive(FlippingEndButton, true);
            if (audioSource.Exists() && placeBuildingSound is not null) audioSource!.PlayOnce(placeBuildingSound);
            if (!isReplayingHistory) history.RecordPlaced(placed, template);
            // Comes last, so a handler may select the next item without its new preview being
            // cleared by the steps above.
            _onBuildingPlaced?.Invoke(placed);
        }

        public virtual void DestroyBuilding(BaseBuilding building, RayHit hit)
        {
            // Recorded first, while the building still has its health and state for the history to
            // read.
            if (!isReplayingHistory) history.RecordRemoved(building);
            // Removal is carried out by setting the health to 0; this method makes no Destroy call
            // of its own.
            building.health = 0;
            if (audioSource.Exists() && destroyBuildingSound is not null) audioSource!.PlayOnce(destroyBuildingSound);
            _onBuildingRemoved?.Invoke(building);
        }

        public virtual void HandlePlacingResults(BaseBuilding building, bool results) =>
            building.HandleMaterial(results ? canBePlacedMat : cantBePlacedMat);

        /// <summary>Parses a key-code name exactly; an unknown name throws.</summary>
        public virtual Key ReturnAlphaKey(string key) => Enum.Parse<Key>(key, ignoreCase: false);

        /// <summary>
        /// Depends on the HitString left by the latest Inspect, so it must run before another
        /// object is inspected.
        /// </summary>
        public void RemoveProfit()
        {
            // Turns the tag into an event name, so "Sofa" becomes "SofaRemove". The match is exact
            // and case-sensitive; any other tag, "Empty" included, sends nothing.
            var eventName = HitString switch
            {
                "Chair" or "Beds" or "Carpet" or "Sofa" or "Plants" or "WallPaints" or "Technology" or "Tables"
                    or "Bath" or "KitchenSet" or "Fridge" => HitString + "Remove",
                _ => null,
            };
            if (eventName is null) return;
            Adder = StateMachine.Find(FloatHandler, RemovingMachineName);
            if (Adder is null)
            {
                Log.Warning($"No state machine named '{RemovingMachineName}' on the float handler for '{eventName}'.", SceneObject);
                return;
            }
            Adder.SendEvent(eventName);
        }

        /// <summary>Selects the catalogue item numbered as in the catalogue list (from 1, running on across
        /// categories), as the shop's buttons do; false when there is no such item.</summary>
        public bool SelectCatalogueItem(int number)
        {
            // Counts down through the categories. With sizes 3 and 2, number 5 becomes 2 after the
            // first category and selects index 1 of the second; 0 or a negative number never
            // matches.
            int n = number;
            for (int slot = 0; slot < buildings.Length; slot++)
            {
                // A null category counts as empty, so the numbering runs on past it.
                int count = buildings[slot]?.buildings.Length ?? 0;
                if (n <= count && n >= 1)
                {
                    // The slot goes first, because currentID ignores values while no slot is
                    // selected. This already creates a preview, which the next assignment
                    // replaces.
                    currentSlot = slot;
                    currentID = n - 1;
                    return true;
                }
                n -= count;
            }
            return false;
        }

        /// <summary>The catalogue template a building was copied from, by its name (copies keep the template's name).</summary>
        public SceneObject? FindTemplate(BaseBuilding building)
        {
            var name = building.SceneObject.Name;
            foreach (var slot in buildings)
            {
                if (slot is null) continue;
                foreach (var t in slot.buildings)
                {
                    // The first match in catalogue order wins, so templates that share a name
                    // cannot be told apart here.
                    if (t.Exists() && t.Name == name) return t;
                }
            }
            return null;
        }

        /// <summary>
        /// The on-screen objects are optional: one that is unassigned or destroyed is skipped.
        /// </summary>
        private static void SetActive(SceneObject? o, bool value)
        {
            if (o.Exists()) o!.SetActive(value);
        }

        protected override void OnDestroyed()
        {
            // Dropping the handlers releases the subscribers, which a lingering reference to this
            // component would otherwise keep alive.
            _onBuildingPlaced = null;
            _onBuildingRemoved = null;
        }
    }
}
