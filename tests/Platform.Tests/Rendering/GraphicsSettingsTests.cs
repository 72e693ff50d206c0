/*
 * Saves changed graphics settings, loads them back, then ruins the file and checks that loading
 * restores the defaults and logs the failure.
 */
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Rendering;

public class GraphicsSettingsTests
{
    [Fact]
    public void SavedSettingsLoadBackAndABrokenFileFallsBackToTheDefaults()
    {
        using (var w = new TestWorld())
        {
            Assert.True(GraphicsSettings.AntiAliasing);
            GraphicsSettings.AntiAliasing = false;
            GraphicsSettings.Shadows = false;
            Assert.True(GraphicsSettings.Save());
            var dir = w.DataDir;
            // Both are flipped back first, so the false values below can only come from the file.
            GraphicsSettings.AntiAliasing = GraphicsSettings.Shadows = true;
            GraphicsSettings.Load();
            Assert.False(GraphicsSettings.AntiAliasing);
            Assert.False(GraphicsSettings.Shadows);

            File.WriteAllText(Path.Combine(dir, GraphicsSettings.FileName), "{ not json");
            GraphicsSettings.Load();
            // The last good load left this false, so true shows the default was restored.
            Assert.True(GraphicsSettings.AntiAliasing);
            Assert.Contains(w.Log.Entries, e => e.Message.Contains("could not be read", StringComparison.Ordinal));
        }
    }
}
