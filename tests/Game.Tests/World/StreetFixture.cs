using Platform;
using Platform.Content;
using TestKit;

namespace Game.Tests.World;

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
        // Past the main menu, as after "Continue": the player walks and looks again.
        MainMenu.Current?.Close();
        World.Tick();
    }

    public House House(string name) => global::House.Find(name) ?? throw new Xunit.Sdk.XunitException($"no house {name}");

    public void Dispose() { _content.Dispose(); World.Dispose(); }
}
