using System.Runtime.CompilerServices;
using Platform.Content;

[assembly: InternalsVisibleTo("Player.Tests")]

namespace Gaitwork;

/// <summary>The package's settings assets, loaded by resource name from the game's content (none when missing).</summary>
internal static class SettingsAssets
{
    public static T? Load<T>(string name) where T : class => Resources.LoadAsset<T>(name);
}
