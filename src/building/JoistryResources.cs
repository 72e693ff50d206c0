namespace Joistry;

/// <summary>
/// Loads the library's settings assets by resource name ("Data/LayersData", "JoistrySettings"). Every asset
/// read of the library goes through <see cref="Load{T}"/>, so the loader is switched in one place.
/// </summary>
internal static class JoistryResources
{
    /// <summary>The asset, or none when there is no such resource (a broken one is reported by the loader).</summary>
    public static T? Load<T>(string name) where T : class => Platform.Content.Resources.LoadAsset<T>(name);
}
