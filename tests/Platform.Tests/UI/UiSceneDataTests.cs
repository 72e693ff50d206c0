/*
 * Loads a scene from JSON text and checks that a button described only by data calls methods on a
 * component of another object. The scene names its target by object id, a simulated tap at the
 * button's place on screen sets off the calls, and the Shop component records what reached it.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.Tests.Content;
using Platform.UI;
using TestKit;

namespace Platform.Tests.UI;

public sealed class UiSceneDataTests
{
    /// <summary>
    /// The scene text spells this nested type with a plus sign, so renaming or moving it means
    /// changing that string too.
    /// </summary>
    public sealed class Shop : Component
    {
        public int resets;
        public string lastBanner = "";
        public void ResetShop() => resets++;
        public void RequestBanner(string position) => lastBanner = position;
    }

    [Fact]
    public void A_scene_file_wires_a_button_to_named_operations_on_another_object()
    {
        using var content = new ContentFixture();
        using var w = new TestWorld();
        var json = """
        {
          "objects": [
            { "id": "shop", "components": [ { "type": "Platform.Tests.UI.UiSceneDataTests+Shop" } ] },
            { "id": "canvas", "components": [ { "type": "Canvas" } ] },
            { "id": "reset", "parent": "canvas", "components": [
                { "type": "UiRect", "fields": { "anchorFrom": [1, 1], "anchorTo": [1, 1], "pivot": [1, 1], "size": [160, 40], "offset": [-10, -10] } },
                { "type": "UiPanel" },
                { "type": "UiButton", "fields": { "onClick": [
                    { "target": "shop", "component": "Shop", "method": "ResetShop" },
                    { "target": "shop", "method": "RequestBanner", "argument": "Top" } ] } } ] }
          ]
        }
        """;
        SceneLoader.LoadIntoActiveScene(json, "ui.json");
        Assert.Empty(w.Log.Errors);
        var shop = w.Runtime.FindComponent<Shop>()!;

        // Pinned 10 in from the top right corner, the button spans (1110, 670) to (1270, 710), so
        // this is its centre.
        w.Input.PointerPosition = new Vector2(1280 - 10 - 80, 720 - 10 - 20);
        w.Input.Tap(Key.Mouse0);
        w.Tick();
        Assert.Equal(1, shop.resets);
        Assert.Equal("Top", shop.lastBanner);
    }
}
