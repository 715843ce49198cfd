using System.Globalization;

namespace SirenRider.Benchmarks;

/// <summary>The flags the headless runs share: "--name value" pairs and lists such as "1,2,5-8".</summary>
internal static class RunArgs
{
    /// <summary>The value after <paramref name="name"/>, or null.</summary>
    public static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A positive whole number after <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public static int Int(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>"1,2,5-8" after <paramref name="name"/> as 1, 2, 5, 6, 7, 8; <paramref name="fallback"/> when absent or empty.</summary>
    public static int[] Numbers(string[] args, string name, int[] fallback)
    {
        if (Option(args, name) is not { } text)
        {
            return fallback;
        }
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && int.TryParse(part[..dash], CultureInfo.InvariantCulture, out var from) &&
                int.TryParse(part[(dash + 1)..], CultureInfo.InvariantCulture, out var to))
            {
                for (var n = from; n <= to; n++)
                {
                    list.Add(n);
                }
            }
            else if (int.TryParse(part, CultureInfo.InvariantCulture, out var n))
            {
                list.Add(n);
            }
        }
        return list.Count > 0 ? [.. list] : fallback;
    }
}
