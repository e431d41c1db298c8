using System.Text;

/// <summary>Shipped text resources, read from the "assets" folder beside the program.</summary>
public static class AssetText
{
    public const string FOLDER = "assets";

    /// <summary>The UTF-8 text of the resource at <paramref name="resourcePath"/> ("Data/lang"), or null when it is missing.</summary>
    public static string? Read(string resourcePath)
    {
        string path = Path.Combine(AppContext.BaseDirectory, FOLDER, resourcePath.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The bytes of the resource at <paramref name="resourcePath"/> ("Data/balance"), or null when it is missing.</summary>
    public static byte[]? ReadBytes(string resourcePath)
    {
        string path = Path.Combine(AppContext.BaseDirectory, FOLDER, resourcePath.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
