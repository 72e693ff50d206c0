using System.Text;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.StateMachines;

/// <summary>
/// The per-instance data of a job target (a stain, dust, grime, trash, a wall to paint, a tile spot): what
/// finishing it is worth and which global variables it writes. Its state machine does the work through the
/// target actions (<see cref="TargetActions"/>); this component only holds the numbers and names, so a prefab
/// instance can change them with an override.
/// </summary>
public sealed class RenovationTarget : Component, ISoundTarget
{
    public const string DefaultCounter = "addedValue";
    public const string FinishedPrefix = "finished:";

    /// <summary>Added to <see cref="counter"/> once, when the job is finished.</summary>
    public float value;
    /// <summary>Global number that receives <see cref="value"/>.</summary>
    public string counter = DefaultCounter;
    /// <summary>Global number that counts finished jobs (empty: none).</summary>
    public string doneCounter = "";
    /// <summary>Global number set to 1 when finished; empty: "finished:" + scene name + "/" + object path.</summary>
    public string finishedVariable = "";

    /// <summary>The global variable that holds 1 once this target is finished.</summary>
    public string FinishedVariable =>
        string.IsNullOrEmpty(finishedVariable) ? FinishedPrefix + (SceneObject.Scene?.Name ?? "") + "/" + PathOf(SceneObject) : finishedVariable;

    public bool IsFinished => GlobalVariables.GetNumber(FinishedVariable) >= 1f;

    /// <summary>Marks the job finished and pays its value, once: false when it already was finished.</summary>
    public bool MarkFinished()
    {
        var key = FinishedVariable;
        if (GlobalVariables.GetNumber(key) >= 1f) return false;
        GlobalVariables.SetNumber(key, 1f);
        if (!string.IsNullOrEmpty(counter)) GlobalVariables.SetNumber(counter, GlobalVariables.GetNumber(counter) + value);
        if (!string.IsNullOrEmpty(doneCounter)) GlobalVariables.SetNumber(doneCounter, GlobalVariables.GetNumber(doneCounter) + 1f);
        return true;
    }

    /// <summary>Switches off every collider of the target, so no tool ray finds it again.</summary>
    public void SwitchCollidersOff()
    {
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
    }

    /// <summary>Plays a synthesised clip by name once on the target's sound source (none: nothing).</summary>
    public void PlaySound(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        var source = GetComponent<SoundSource>();
        var clip = SoundSynth.Get(clipName);
        if (source.Exists() && clip is not null) source.PlayOnce(clip);
    }

    /// <summary>Names from the root down to <paramref name="obj"/>, joined with "/".</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]);
            if (i > 0) sb.Append('/');
        }
        return sb.ToString();
    }
}
