/*
 * Checks that each named procedural texture comes out the same for the same seed, differs for
 * another and is not flat, and that lookup by name behaves.
 */
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Rendering;

public class ProceduralTextureTests
{
    /// <summary>
    /// Taken from the library's own list, so a new texture name is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(ProceduralTextures.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void TexturesAreDeterministicAndNotFlat(string name)
    {
        var a = ProceduralTextures.Create(name, 64)!;
        var b = ProceduralTextures.Create(name, 64)!;
        Assert.Equal(64, a.Width);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.True(a.Pixels.Distinct().Count() > 8, $"{name} is nearly one colour");
        Assert.NotEqual(a.Pixels, ProceduralTextures.Create(name, 64, seed: 2)!.Pixels);
    }

    [Fact]
    public void DirtHasAlphaGlassIsSeeThroughAndUnknownNamesAreNone()
    {
        using var w = new TestWorld();
        var dirt = ProceduralTextures.Get("dirt")!;
        // Dirt needs both nearly clear and mostly solid pixels.
        Assert.Contains(dirt.Pixels, p => p.A < 0.05f);
        Assert.Contains(dirt.Pixels, p => p.A > 0.5f);
        Assert.All(ProceduralTextures.Get("Glass")!.Pixels, p => Assert.InRange(p.A, 0.05f, 0.6f));
        // Names match whatever their case, and a repeated lookup returns the same object.
        Assert.Same(dirt, ProceduralTextures.Get("DIRT"));
        Assert.Null(ProceduralTextures.Get("marble"));
    }
}
