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
        Engine.StoredFiles.PrepareWrite(path);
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
        // Only a regular file is read, within the read limit; a blocker there is set aside.
        switch (Engine.StoredFiles.Read(path, Engine.StoredFiles.MaxReadBytes, out byte[] bytes, out string? error))
        {
            case Engine.StoredReadResult.Read:
                using (var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true)) return reader.ReadToEnd();
            case Engine.StoredReadResult.Missing:
                Engine.Log.Error("The file " + fileName + " does not exist in " + directory);
                return null;
            default:
                Engine.Log.Error("The file " + fileName + " in " + directory + " cannot be read: " + error);
                return null;
        }
    }
}
