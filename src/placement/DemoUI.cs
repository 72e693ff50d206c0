/*
 * Holds the text side of placement: BuildingPlacer finds it through the static instance set in
 * OnCreate, fills the list through AddControl at its first run and sends the prompt to Inspect.
 */
using Platform;
using Platform.UI;

namespace Joistry.Demo
{
    /// <summary>The placer's on-screen companion: the numbered catalogue list and the prompt naming the inspected building.</summary>
    public class DemoUI : Component
    {
        private static DemoUI? _instance;

        /// <summary>
        /// Registers a callback that clears the instance, since a static field outlives the
        /// component it refers to.
        /// </summary>
        static DemoUI() => StaticState.Register("Joistry.Demo.DemoUI", static () => _instance = null);

        /// <summary>The last one created.</summary>
        public static DemoUI? instance => _instance;

        public UiText? controls;
        public UiText? inspectedTarget;
        public int controlsCount;

        protected override void OnCreate() => _instance = this;

        public void AddControl(string name)
        {
            if (!controls.Exists()) return;
            // Raised before use, so numbering starts at 1.
            controlsCount++;
            controls!.Text = controls.Text + controlsCount + ". " + name + "\n";
        }

        public void ResetControl()
        {
            if (!controls.Exists()) return;
            controlsCount = 0;
            controls!.Text = "";
        }

        public void Inspect(string text)
        {
            if (inspectedTarget.Exists()) inspectedTarget!.Text = text;
        }
    }
}
