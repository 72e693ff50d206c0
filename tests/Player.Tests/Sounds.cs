using Platform;
using Platform.Audio;

namespace Player.Tests;

internal static class Sounds
{
    public static SoundClip Clip(string name) => new(name, new float[64]);

    /// <summary>Names of the clips the audio system started on this source, in order.</summary>
    public static List<string> PlayedBy(SoundSource source) =>
        Runtime.Current.System<AudioSystem>().Played.Where(p => p.Source == source.Name).Select(p => p.Clip).ToList();
}
