using System.Numerics;
using Platform;
using Platform.Physics;

namespace Joistry.Demo
{
    /// <summary>
    /// Undo and redo of one placer's placements, removals and turns. Every step runs the placer's own
    /// <see cref="BuildingPlacer.PlaceBuilding"/> and <see cref="BuildingPlacer.DestroyBuilding"/>, so overrides (the
    /// level editor's size read-out), the placed and removed events and the "RemovingAmount" bookings of the shop
    /// see an undone purchase as a removal (refund) and a redone one as a placement (paid again). A piece that is
    /// put back is a fresh copy of its catalogue template at the same pose, on the same supporting piece.
    /// Frame thread.
    /// </summary>
    public sealed class PlacementHistory
    {
        /// <summary>Steps kept; the oldest is forgotten first.</summary>
        public const int Capacity = 200;

        private enum Kind { Placed, Removed, Turned }

        /// <summary>A piece of furniture across its removals and restorations.</summary>
        private sealed class Piece
        {
            public SceneObject? Template;
            public Vector3 Position;
            public Quaternion Rotation;
            public Piece? Support;
            public BaseBuilding? Live;
        }

        private readonly record struct Step(Kind Kind, Piece? Piece, float Degrees);

        private readonly BuildingPlacer _placer;
        private readonly List<Step> _undo = [];
        private readonly List<Step> _redo = [];
        private readonly Dictionary<BaseBuilding, Piece> _pieces = new(ReferenceEqualityComparer.Instance);

        internal PlacementHistory(BuildingPlacer placer) => _placer = placer;

        public int UndoCount => _undo.Count;
        public int RedoCount => _redo.Count;
        public bool CanUndo => _undo.Count > 0;
        public bool CanRedo => _redo.Count > 0;

        public void Clear()
        {
            _undo.Clear();
            _redo.Clear();
            _pieces.Clear();
        }

        internal void RecordPlaced(BaseBuilding building, SceneObject? template)
        {
            var piece = PieceOf(building, template);
            Push(new Step(Kind.Placed, piece, 0));
        }

        /// <summary>A piece whose template the catalogue does not hold (junk of a house, say) could not be put back,
        /// so its removal is not a step to undo.</summary>
        internal void RecordRemoved(BaseBuilding building)
        {
            var piece = PieceOf(building, null);
            if (piece.Template is null)
            {
                _pieces.Remove(building);
                return;
            }
            Push(new Step(Kind.Removed, piece, 0));
        }

        internal void RecordTurn(float degrees) => Push(new Step(Kind.Turned, null, degrees));

        private void Push(Step step)
        {
            _redo.Clear();
            _undo.Add(step);
            if (_undo.Count > Capacity) _undo.RemoveAt(0);
            // Pieces destroyed by other means (fallen, cleared by the scene) are forgotten now and then.
            if (_pieces.Count > 2 * Capacity)
            {
                foreach (var gone in _pieces.Keys.Where(b => !b.Exists()).ToList()) _pieces.Remove(gone);
            }
        }

        /// <summary>Reverses the latest step; false when there is none.</summary>
        public bool Undo() => Move(_undo, _redo, forward: false);

        /// <summary>Repeats the latest undone step; false when there is none.</summary>
        public bool Redo() => Move(_redo, _undo, forward: true);

        private bool Move(List<Step> from, List<Step> to, bool forward)
        {
            if (from.Count == 0) return false;
            var step = from[^1];
            from.RemoveAt(from.Count - 1);
            Replay(step, forward);
            to.Add(step);
            return true;
        }

        private void Replay(Step step, bool forward)
        {
            _placer.isReplayingHistory = true;
            try
            {
                switch (step.Kind)
                {
                    case Kind.Turned:
                        _placer.TurnPreview(forward ? step.Degrees : -step.Degrees);
                        break;
                    case Kind.Placed when forward:
                    case Kind.Removed when !forward:
                        Restore(step.Piece!);
                        break;
                    default:
                        Remove(step.Piece!);
                        break;
                }
            }
            finally
            {
                _placer.isReplayingHistory = false;
            }
        }

        private Piece PieceOf(BaseBuilding building, SceneObject? template)
        {
            if (!_pieces.TryGetValue(building, out var piece))
            {
                piece = new Piece { Live = building };
                _pieces[building] = piece;
            }
            piece.Template ??= template.Exists() ? template : _placer.FindTemplate(building);
            piece.Position = building.Transform.Position;
            piece.Rotation = building.Transform.Rotation;
            piece.Support = building.placedOn.Exists() ? PieceOf(building.placedOn!, null) : null;
            return piece;
        }

        private void Remove(Piece piece)
        {
            var live = piece.Live;
            if (!live.Exists() || live!.isBeingPlaced) return;
            _pieces.Remove(live);
            piece.Position = live.Transform.Position;
            piece.Rotation = live.Transform.Rotation;
            piece.Live = null;
            _placer.HitObject = live.SceneObject;
            _placer.HitString = live.SceneObject.Tag;
            _placer.DestroyBuilding(live, new RayHit { Point = piece.Position, Distance = 0, Transform = live.Transform });
            if (_placer.CurrentActive == BuildingPlacer.ShopSceneName) _placer.RemoveProfit();
        }

        private void Restore(Piece piece)
        {
            if (piece.Live.Exists()) return;
            if (!piece.Template.Exists())
            {
                Log.Warning("A removed piece cannot be put back: its template is not in the placer's catalogue.", _placer.SceneObject);
                return;
            }
            var copy = Component.Copy(piece.Template!, piece.Position, piece.Rotation);
            copy.Name = piece.Template!.Name;
            var building = copy.GetComponent<BaseBuilding>();
            if (building is null) { Component.Destroy(copy); return; }
            building.isBeingPlaced = true;
            var support = piece.Support?.Live;
            if (support.Exists() && support!.isPlaced)
            {
                building.placedOn = support;
                var socket = support.ReturnSocket(piece.Position, building.buildingType);
                building.SnappedTo = socket;
            }

            // The placer places what it holds: lend it this copy, then give back the preview in hand.
            var held = _placer.currentBuilding;
            var heldTemplate = held.Exists() && held!.isBeingPlaced;
            _placer.currentBuilding = building;
            _placer.PlaceBuilding();
            piece.Live = building;
            _pieces[building] = piece;
            if (heldTemplate)
            {
                _placer.currentBuilding = held;
                _placer.ShowHoldingControls();
            }
        }
    }
}
