using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Rendering;
using Color = Platform.Color;

/// <summary>
/// A garden sign on a post whose board shows <see cref="text"/> (lines split by "\n"), painted into the board's
/// texture with a small block font. Changing the text (the economy writes "SOLD") repaints it on the next frame;
/// a public <c>text</c> field so state machines' SetText can write it too.
/// </summary>
public sealed class ForSaleSign : Platform.Component
{
    public string text = "FOR SALE";
    public Color board = new(0.93f, 0.92f, 0.88f);
    public Color ink = new(0.75f, 0.1f, 0.08f);

    private string? _painted;
    private Texture? _texture;

    public string PaintedText => _painted ?? "";

    protected override void OnCreate()
    {
        var post = new SceneObject("Post");
        post.Transform.SetParent(Transform, false);
        post.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        post.Transform.LocalScale = new Vector3(0.08f, 1.4f, 0.08f);
        post.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        post.AddComponent<MeshRenderer>().SharedMaterials = [Resources.LoadMaterial("Fence") ?? new Material("Post")];
        post.AddComponent<Platform.Physics.BoxCollider>();

        _texture = new Texture(128, 64, "Sign") { Smooth = false, Repeat = false };
        var face = new Material("Sign Face") { Texture = _texture };
        var boardObj = new SceneObject("Board");
        boardObj.Transform.SetParent(Transform, false);
        boardObj.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        boardObj.Transform.LocalScale = new Vector3(1.2f, 0.6f, 0.04f);
        boardObj.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        boardObj.AddComponent<MeshRenderer>().SharedMaterials = [face];
        boardObj.AddComponent<Platform.Physics.BoxCollider>();
        Paint();
    }

    protected override void OnFrame()
    {
        if (text != _painted) Paint();
    }

    private void Paint()
    {
        if (_texture is null) return;
        _painted = text;
        // The board's street side is the cube's -z face, whose texture runs right to left.
        BlockFont.Paint(_texture, text ?? "", board, ink, mirror: true);
    }
}
