namespace Huddle.App;

/// <summary>Where the app's data files lie: beside the program, or under the folder it was started in.</summary>
public static class ContentFolders
{
    /// <summary>The language tables' folders that exist; their texts' characters go into the font from the start.</summary>
    public static List<string> Languages()
    {
        var found = new List<string>();
        foreach (var baseDir in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var lang = Path.Combine(baseDir, "content", "lang");
            if (Directory.Exists(lang)) found.Add(lang);
        }
        return found;
    }
}
