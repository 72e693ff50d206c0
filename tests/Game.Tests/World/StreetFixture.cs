using Platform;
using Platform.Content;
using TestKit;

namespace Game.Tests.World;

/// <summary>The game's own content from the source tree, and the street scene loaded headless into a fresh runtime.</summary>
internal static class GameContent
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "game", "content");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("src/game/content not found above the test folder");
        }
    }

    public static IDisposable Use() => ContentFolder.Use(Root);
}

/// <summary>A runtime with the street loaded from the real content.</summary>
public sealed class Street : IDisposable
{
    public readonly TestWorld World = new();
    private readonly IDisposable _content = GameContent.Use();

    public Street(bool load = true)
    {
        if (load) Load();
    }

    public void Load()
    {
        Assert.NotNull(Scenes.LoadNow("BuyLevels"));
        // As the game does for every scene: the building library's lifecycle manager (save, worker, interest).
        Joistry.Core.Manager.JYCallbacksManager.CreateAndInitialize();
        World.Tick(2);
    }

    public House House(string name) => global::House.Find(name) ?? throw new Xunit.Sdk.XunitException($"no house {name}");

    public void Dispose() { _content.Dispose(); World.Dispose(); }
}
