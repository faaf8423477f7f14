using System.Globalization;
using System.Text;

namespace Korvane.Manager;

/// <summary>Writes and reads a whole text file addressed by folder, name and type.</summary>
public sealed class FileDataManager
{
    private static FileDataManager? _sharedInstance;
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    private FileDataManager()
    {
    }

    public static FileDataManager sharedInstance => _sharedInstance ??= new FileDataManager();

    /// <summary>Replaces the file's content; a missing folder is reported and nothing is created.</summary>
    public void WriteFile(string directory, string fileName, string fileType, string fileData)
    {
        if (!Directory.Exists(directory))
        {
            Engine.Log.Error("Unable to create file as the directory " + directory + " does not exist");
            return;
        }
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", directory, fileName, fileType);
        File.WriteAllText(path, fileData ?? string.Empty, Utf8NoBom);
    }

    /// <summary>The file's whole text, or null (with an error line) when the folder or file is missing.</summary>
    public string? ReadFile(string directory, string fileName, string fileType)
    {
        if (!Directory.Exists(directory))
        {
            Engine.Log.Error("Unable to read the file as the directory " + directory + " does not exist");
            return null;
        }
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", directory, fileName, fileType);
        if (File.Exists(path)) return File.ReadAllText(path);
        Engine.Log.Error("The file " + fileName + " does not exist in " + directory);
        return null;
    }
}
