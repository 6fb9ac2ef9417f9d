using System.Text;

namespace ContentKit.Catalog;

/// <summary>
/// Checks a catalog before the app builds its content from it, collecting every problem rather than
/// stopping at the first, so one message can name them all.
/// </summary>
public static class CatalogValidator
{
    public static readonly IReadOnlyList<string> Languages = ["English", "Russian", "Ukrainian"];

    public static IReadOnlyList<string> Validate(CatalogDocument catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<string>();
        if (catalog.Arcs is null || catalog.Arcs.Count == 0)
        {
            problems.Add("The catalog has no arcs.");
            return problems;
        }

        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var packageNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var a = 0; a < catalog.Arcs.Count; a++)
        {
            var arc = catalog.Arcs[a];
            var arcLabel = $"Arc {a + 1}";
            var books = arc?.Books ?? [];
            for (var b = 0; b < books.Count; b++)
            {
                var book = books[b];
                if (book is null)
                {
                    problems.Add($"{arcLabel}: the book at position {b + 1} is empty.");
                    continue;
                }

                var bookLabel = $"{arcLabel}, book {book.Number}";
                if (book.Number != b + 1)
                {
                    problems.Add($"{arcLabel}: the book at position {b + 1} is numbered {book.Number} (books are numbered 1, 2, 3 … in order).");
                }

                foreach (var language in Languages)
                {
                    if (book.Names is null || !book.Names.TryGetValue(language, out var title) || string.IsNullOrWhiteSpace(title))
                    {
                        problems.Add($"{bookLabel}: no {language} title.");
                    }
                }

                CheckImage(problems, bookLabel, "cover", book.Cover);
                var chapters = book.Chapters ?? [];
                for (var c = 0; c < chapters.Count; c++)
                {
                    var chapter = chapters[c];
                    if (chapter is null)
                    {
                        problems.Add($"{bookLabel}: the chapter at position {c + 1} is empty.");
                        continue;
                    }

                    if (chapter.Number != c + 1)
                    {
                        problems.Add($"{bookLabel}: the chapter at position {c + 1} is numbered {chapter.Number} (chapters are numbered 1, 2, 3 … in order).");
                    }

                    CheckChapter(problems, $"{bookLabel}, chapter {chapter.Number}", chapter, keys, packageNames);
                }
            }
        }

        return problems;
    }

    /// <summary>One message naming every problem, or null when there are none.</summary>
    public static string? Describe(IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (problems.Count == 0)
        {
            return null;
        }

        var text = new StringBuilder(problems.Count == 1 ? "The catalog has a problem:" : $"The catalog has {problems.Count} problems:");
        foreach (var problem in problems)
        {
            text.Append('\n').Append("- ").Append(problem);
        }

        return text.ToString();
    }

    private static void CheckChapter(
        List<string> problems,
        string label,
        CatalogChapter chapter,
        Dictionary<string, string> keys,
        Dictionary<string, string> packageNames)
    {
        var key = chapter.Key ?? string.Empty;
        var available = key.Length > 0;
        if (available && string.IsNullOrWhiteSpace(key))
        {
            problems.Add($"{label}: the key is blank (an empty key marks a chapter not available).");
        }
        else if (available && !keys.TryAdd(key, label))
        {
            problems.Add($"{label}: the key '{key}' is also used by {Lower(keys[key])} (each chapter keeps its own saved state).");
        }

        CheckImage(problems, label, "image", chapter.Image);
        var records = chapter.Languages ?? [];
        foreach (var language in Languages)
        {
            if (!records.TryGetValue(language, out var record) || record is null)
            {
                problems.Add($"{label}: no {language} record.");
                continue;
            }

            var where = $"{label} ({language})";
            if (available && string.IsNullOrWhiteSpace(record.Package) && string.IsNullOrWhiteSpace(record.Pages))
            {
                problems.Add($"{where}: no package address.");
            }

            if (!string.IsNullOrEmpty(record.Package))
            {
                var problem = CatalogAddresses.Problem(record.Package, allowHttp: !chapter.Preloaded);
                if (problem is not null)
                {
                    problems.Add($"{where}: package {problem}.");
                }
                else if (!packageNames.TryAdd(CatalogAddresses.PackageName(record.Package), where))
                {
                    problems.Add($"{where}: the package file name '{CatalogAddresses.PackageName(record.Package)}' is also used by {Lower(packageNames[CatalogAddresses.PackageName(record.Package)])} (packages are cached by file name).");
                }
            }

            if (!chapter.Preloaded && available && string.IsNullOrWhiteSpace(record.Manifest) && string.IsNullOrWhiteSpace(record.Pages))
            {
                problems.Add($"{where}: no manifest address.");
            }

            if (!chapter.Preloaded && !string.IsNullOrEmpty(record.Manifest))
            {
                var problem = CatalogAddresses.Problem(record.Manifest);
                if (problem is not null)
                {
                    problems.Add($"{where}: manifest {problem}.");
                }
            }

            if (available && string.IsNullOrWhiteSpace(record.Asset) && string.IsNullOrWhiteSpace(record.Pages))
            {
                problems.Add($"{where}: no asset name.");
            }

            if (!string.IsNullOrEmpty(record.Pages) && !CatalogAddresses.IsSafeRelative(record.Pages))
            {
                problems.Add($"{where}: pages '{record.Pages}' must be a path relative to the catalog.");
            }
        }

        foreach (var language in records.Keys)
        {
            if (!Languages.Contains(language))
            {
                problems.Add($"{label}: unknown language '{language}' (expected English, Russian and Ukrainian).");
            }
        }
    }

    private static void CheckImage(List<string> problems, string label, string what, string? path)
    {
        if (!string.IsNullOrEmpty(path) && !CatalogAddresses.IsSafeRelative(path))
        {
            problems.Add($"{label}: the {what} '{path}' must be a path relative to the catalog.");
        }
    }

    private static string Lower(string label) => label.Length > 0 ? char.ToLowerInvariant(label[0]) + label[1..] : label;
}
