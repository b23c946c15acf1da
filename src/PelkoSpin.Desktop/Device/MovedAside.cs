namespace PelkoSpin.Desktop.Device;

/// <summary>
/// What the phone cannot use where one of its files belongs (a damaged file, a folder in its place) is kept
/// beside it under a name of its own, never deleted: "name.corrupt", or "name.corrupt.N" when that is taken.
/// </summary>
internal static class MovedAside
{
    public static string FreeName(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.corrupt.{n}";
        }

        return aside;
    }

    /// <summary>Moves the folder at <paramref name="path"/> aside; answers where it went.</summary>
    public static string Folder(string path)
    {
        var aside = FreeName(path);
        Directory.Move(path, aside);
        return aside;
    }
}
