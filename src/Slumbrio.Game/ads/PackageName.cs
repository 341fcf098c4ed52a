namespace Slumbrio.Game;

/// <summary>
/// Store ids from a downloaded catalogue are outside input: only a plain package name (ASCII letters, digits,
/// '_' and dots between non-empty parts) may reach a store link, the installed-package query or a file name.
/// </summary>
public static class PackageName
{
    public const int MaxLength = 255;

    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength) return false;
        if (id[0] == '.' || id[^1] == '.') return false;
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (c == '.') { if (id[i - 1] == '.') return false; continue; }
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }
}
