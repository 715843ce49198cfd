/*
 * Checks that the source folders of two projects use each other without a cycle, and tries
 * FolderGraph itself on small sources given as text.
 */
using SirenRider.Tools;

namespace SirenRider.Gameplay.Tests.Architecture;

public sealed class FolderGraphTests
{
    [Theory]
    [InlineData("SirenRider.Game")]
    [InlineData("SirenRider.Content")]
    public void The_project_folders_use_each_other_without_a_cycle(string project)
    {
        var graph = FolderGraph.FromProject(Path.Combine(RepoRoot.Find(), "src", project));

        // At least four folders must be found, so a project that was read as empty cannot pass as
        // free of cycles.
        Assert.True(graph.Folders.Count > 3, graph.Describe(false));
        Assert.True(graph.Cycles().Count == 0,
            $"folder cycles in {project}: {string.Join("; ", graph.Cycles())}\n{graph.Describe(true)}");
    }

    [Fact]
    public void A_cycle_is_named_folder_by_folder_and_a_use_through_a_member_counts()
    {
        // The ring closes through different kinds of use: a field type from a to b, static calls
        // and their result from b to c, a static field from c to a. Folder d uses the ring, but
        // nothing uses d.
        var graph = FolderGraph.FromSources(
        [
            ("a/A.cs", "namespace N.A; public class A { public static int Count; public N.B.B? b; }"),
            ("b/B.cs", "namespace N.B; public class B { public int Total() => N.C.C.Make().Value; }"),
            ("c/C.cs", "namespace N.C; public class C { public int Value => N.A.A.Count; public static C Make() => new(); }"),
            ("d/D.cs", "namespace N.D; public class D { public N.A.A? a; }"),
        ], "FolderGraphFixture");

        Assert.Equal(["a → b → c → a"], graph.Cycles());
        Assert.Equal(["a"], graph.Uses("d").Keys);
        Assert.Contains("C.cs uses A", graph.Uses("c")["a"]);
    }

    [Fact]
    public void Folders_that_only_use_downwards_have_no_cycle()
    {
        var graph = FolderGraph.FromSources(
        [
            ("low/L.cs", "namespace N; public class L { }"),
            ("high/H.cs", "namespace N; public class H { public L l = new(); }"),
            ("Root.cs", "namespace N; public class R { public H? h; }"),
        ], "FolderGraphFixture");

        Assert.Empty(graph.Cycles());
        // A source without a folder is filed under ".". All three share one namespace, so folders
        // come from the paths. Only direct uses are listed: low is missing although high uses it.
        Assert.Equal(["high"], graph.Uses(".").Keys);
        Assert.Empty(graph.Uses("low"));
    }
}
