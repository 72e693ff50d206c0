using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.StateMachines;

namespace Tools.Tests;

/// <summary>Scene pieces for the tool tests: targets with a collider and an (initially disabled) machine.</summary>
internal static class ToolRig
{
    /// <summary>A 1 x 1 x 0.2 box whose near face is <paramref name="distance"/> ahead of the origin along +z.</summary>
    public static SceneObject Target(string name, float distance, int layer, bool machine = true, string tag = "Untagged", float x = 0)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = new Vector3(x, 0, distance + 0.1f);
        o.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        if (machine)
        {
            var m = o.AddComponent<StateMachine>();
            m.machineName = name;
            m.states = [new StateDef { name = "Idle" }];
            m.Enabled = false;
        }
        o.SetActive(true);
        return o;
    }

    public static StateMachine Machine(SceneObject o) => o.GetComponent<StateMachine>()!;

    public static bool On(SceneObject o) => Machine(o).Enabled;

    /// <summary>Points the tool's forward axis at a world point.</summary>
    public static void Aim(Component tool, Vector3 at) => tool.Transform.LookAt(at);
}
