using Joistry.Core.Manager;
using Platform;
using Platform.Content;

namespace Refurb;

/// <summary>
/// Every scene gets the building library's lifecycle manager (the scene's own when its data carries one), so
/// placed furniture is loaded when a scene starts and saved when the window loses focus and when the game quits.
/// </summary>
public static class BuildingLifecycle
{
    public static void Attach()
    {
        JYCallbacksManager.CreateAndInitialize();
        Scenes.Loaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene _) => JYCallbacksManager.CreateAndInitialize();
}
