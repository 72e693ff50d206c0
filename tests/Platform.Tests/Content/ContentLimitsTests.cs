/*
 * Checks that loading stays bounded and stays inside the content folder. The first test generates
 * a chain of prefab files in which each level instantiates the next, loads a scene on top of it,
 * and checks the object count, the surviving neighbour object and the size of the log. The second
 * places symbolic links in the content folder and checks which of them the loader follows.
 */
using System.Text;
using Platform.Content;
using TestKit;

namespace Platform.Tests.Content;

/// <summary>Hostile content: prefab files that expand without end, links that lead out of the content folder.</summary>
public sealed class ContentLimitsTests
{
    /// <summary>Prefab level k holds <paramref name="fanOut"/> instances of level k + 1; the last level is one object.</summary>
    private static ContentFixture Nested(int levels, int fanOut)
    {
        var c = new ContentFixture();
        for (int k = 0; k < levels; k++)
        {
            // In a $$ raw string single braces are plain JSON and double braces interpolate. The
            // last level gets no children, which ends the chain.
            var sb = new StringBuilder($$"""{ "objects": [ { "id": "root", "name": "L{{k}}" }""");
            if (k < levels - 1)
                for (int i = 0; i < fanOut; i++) sb.Append($$""", { "id": "c{{i}}", "parent": "root", "prefab": "prefabs/L{{k + 1}}" }""");
            sb.Append("] }");
            c.Write($"prefabs/L{k}.json", sb.ToString());
        }
        c.Write("scenes/Bomb.json", """{ "objects": [ { "id": "good", "name": "Good" }, { "id": "bomb", "prefab": "prefabs/L0" } ] }""");
        return c;
    }

    /// <summary>
    /// Level k adds fanOut to the power k objects, so 8 levels of 10 come to 1 + 10 + ... +
    /// 10,000,000 = 11,111,111. The second case makes few objects but goes 40 deep, so the depth
    /// limit has to stop it rather than the object limit.
    /// </summary>
    [Theory]
    [InlineData("ten wide and seven deep (over a million objects)", 8, 10, "objects")]
    [InlineData("one wide and forty deep", 40, 1, "nested more than 16 prefab levels")]
    public void A_prefab_that_expands_without_end_is_cut_off_with_a_clear_error(string _, int levels, int fanOut, string reason)
    {
        using var w = new TestWorld();
        using var c = Nested(levels, fanOut);
        Assert.NotNull(Scenes.LoadNow("Bomb"));

        Assert.True(w.Runtime.ObjectCount <= SceneLoader.MaxObjectsPerLoad * 2, $"{w.Runtime.ObjectCount} objects made");
        Assert.NotNull(SceneObject.Find("Good"));
        var errors = w.Log.Errors.Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains(reason) && e.Contains("an empty object stands in"));
        // Without this bound, one message for each refused instance would still pass the check
        // above.
        Assert.True(errors.Count <= 3, $"the refusal floods the log:\n{string.Join("\n", errors.Take(10))}");
    }

    [Fact]
    public void A_prefab_that_is_a_link_to_a_file_outside_the_content_folder_is_not_opened()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture();
        // Lies beside the fixture's folder, not in it, so the fixture's Dispose does not remove
        // it; the finally block does.
        var outside = Path.Combine(Path.GetTempPath(), $"refurb-outside-{Guid.NewGuid():N}.json");
        File.WriteAllText(outside, """{ "objects": [ { "id": "root", "name": "Smuggled" } ] }""");
        try
        {
            // Creating a link does not create its parent folder, so this must come first.
            Directory.CreateDirectory(Path.Combine(c.Root, "prefabs"));
            File.CreateSymbolicLink(Path.Combine(c.Root, "prefabs", "Linked.json"), outside);
            // A link to a folder outside leads out just the same.
            Directory.CreateSymbolicLink(Path.Combine(c.Root, "elsewhere"), Path.GetTempPath());
            c.Write("prefabs/Inside.json", """{ "objects": [ { "id": "root", "name": "Kept" } ] }""");
            File.CreateSymbolicLink(Path.Combine(c.Root, "prefabs", "Alias.json"), Path.Combine(c.Root, "prefabs", "Inside.json"));

            Assert.Null(Resources.LoadTemplate("prefabs/Linked"));
            // Here the file itself is ordinary and a folder on the way to it is the link, so
            // checking the last path part alone would not catch it.
            Assert.Null(Resources.LoadTemplate($"elsewhere/{Path.GetFileNameWithoutExtension(outside)}"));
            Assert.Equal(2, w.Log.Errors.Count(e => e.Message.Contains("outside the content folder")));
            // A link that stays inside is fine.
            Assert.Equal("Kept", Resources.LoadTemplate("prefabs/Alias")?.Name);
        }
        finally { File.Delete(outside); }
    }
}
