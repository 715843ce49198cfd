namespace SirenRider.Tools;

/// <summary>
/// Prints the folder graph of the game's two rule-and-content projects and every folder cycle.
/// Exit code 1 when there is a cycle. Arguments: project folders (default: both), --why for the
/// uses behind each arrow.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var why = args.Contains("--why");
        var projects = args.Where(a => a != "--why").ToList();
        if (projects.Count == 0)
        {
            var repo = RepoRoot.Find();
            projects = [Path.Combine(repo, "src", "SirenRider.Game"), Path.Combine(repo, "src", "SirenRider.Content")];
        }

        var cyclic = false;
        foreach (var project in projects)
        {
            if (!Directory.Exists(project))
            {
                Console.Error.WriteLine($"no such project folder: {project}");
                return 2;
            }
            var graph = FolderGraph.FromProject(project);
            Console.WriteLine($"{Path.GetFileName(Path.TrimEndingDirectorySeparator(project))}:");
            Console.WriteLine(graph.Describe(why));
            foreach (var cycle in graph.Cycles())
            {
                Console.WriteLine($"CYCLE: {cycle}");
                cyclic = true;
            }
            Console.WriteLine();
        }
        return cyclic ? 1 : 0;
    }
}
