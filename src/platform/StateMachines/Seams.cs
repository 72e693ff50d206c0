using System.Reflection;

namespace Platform.StateMachines;

/// <summary>A component whose text a machine can set (a UI text, a label...).</summary>
public interface ITextTarget
{
    string Text { get; set; }
}

/// <summary>A component that a machine can ask to play its sound.</summary>
public interface ISoundTarget
{
    void PlaySound(string? clipName);
}

/// <summary>
/// Where machine actions meet services that live elsewhere. Each has a default that works on its own;
/// a service replaces it at start-up. Frame thread.
/// </summary>
public static class StateMachineSeams
{
    /// <summary>Loads a scene by name; runs at the end of the frame in which a machine asked for it.
    /// Default: the scene manager's scene of that name.</summary>
    public static Action<string>? LoadScene { get; set; }

    /// <summary>Plays a sound on an object (clip name may be empty). Default: an <see cref="ISoundTarget"/> on
    /// the object, else a public parameterless "Play" operation of one of its components.</summary>
    public static Func<SceneObject, string, bool>? PlaySound { get; set; }

    internal static void RequestScene(string name)
    {
        var rt = Runtime.Current;
        rt.RequestSceneChange(() =>
        {
            if (LoadScene is { } load) { load(name); return; }
            // Already at the end of the frame: load now rather than queueing another change.
            Platform.Content.Scenes.LoadNow(name);
        });
    }

    internal static bool Play(SceneObject target, string clip)
    {
        if (PlaySound is { } play) return play(target, clip);
        foreach (var c in target.Components)
        {
            if (c is ISoundTarget s) { s.PlaySound(string.IsNullOrEmpty(clip) ? null : clip); return true; }
        }
        foreach (var c in target.Components)
        {
            var m = c.GetType().GetMethod("Play", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m is null) continue;
            m.Invoke(c, null);
            return true;
        }
        return false;
    }
}
