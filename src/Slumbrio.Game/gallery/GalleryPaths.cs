using System.Globalization;
using System.Text;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Where screenshots live and what they are called.</summary>
public static class GalleryPaths
{
    public const string FolderName = "Nail";
    public const string PreviewFolderName = "Preview";

    /// <summary>The data folder followed by "/Nail".</summary>
    public static string Folder(Engine engine) => engine.DataFolder + "/" + FolderName;

    /// <summary>Preview captures, kept apart so the gallery does not list them.</summary>
    public static string PreviewFolder(Engine engine) => Folder(engine) + "/" + PreviewFolderName;

    /// <summary>
    /// "Image{0}.png" with the local date and time in the culture's general form. Separators and spaces become
    /// "_", and so does every other character a file name cannot hold or that would read as a space (some
    /// cultures put a narrow no-break space before AM/PM), so the name never leaves the gallery folder.
    /// </summary>
    public static string CaptureFileName(DateTime now, CultureInfo culture) =>
        SafeName(string.Format(culture, "Image{0}.png", now.ToString("G", culture)));

    /// <summary>
    /// The name itself when no file in the folder has it, else the name with "_2", "_3", … before its extension,
    /// the first that is free.
    /// </summary>
    public static string FreeName(string folder, string name)
    {
        if (!File.Exists(Path.Combine(folder, name)) && !Directory.Exists(Path.Combine(folder, name))) return name;
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        for (int n = 2; ; n++)
        {
            var candidate = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ext;
            var full = Path.Combine(folder, candidate);
            if (!File.Exists(full) && !Directory.Exists(full)) return candidate;
        }
    }

    /// <summary>The name with "/", "\", ":", whitespace, control and other file-name-breaking characters replaced by "_".</summary>
    public static string SafeName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name)
        {
            bool bad = ch is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'
                       || char.IsWhiteSpace(ch) || char.IsControl(ch) || Array.IndexOf(invalid, ch) >= 0
                       || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format;
            sb.Append(bad ? '_' : ch);
        }
        var s = sb.ToString();
        return s is "." or ".." ? s.Replace('.', '_') : s;
    }

    /// <summary>True when the path names a file directly inside the folder (no links followed out of it).</summary>
    public static bool IsInside(string folder, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        return dir != null && string.Equals(dir, Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }
}
